/*
 * Checks that an information page is completed by a tap on a clickable object outside the page,
 * and that later taps and a press on empty ground add no further events.
 */
using Quirk.Engine.Core;
using Quirk.Engine.Physics;
using Quirk.Game.Input;
using Quirk.Game.Rules.Story;
using Quirk.Game.Tests.Input;
using Quirk.Game.Tests.Support;

namespace Quirk.Game.Tests.Rules;

[Collection(WorldCollection.Name)]
public sealed class InformationRuleTests : IDisposable
{
    private readonly InputFixture f = new();
    private readonly RuleEvents events = new();

    public void Dispose() => f.Dispose();

    [Fact]
    public void A_tap_on_any_clickable_object_completes_the_page_once_however_many_follow()
    {
        new SceneObject("Listener").AddComponent<ClickTriggerListener>();
        RuleEvents.Chapter<InformationRule>("L_Info", out var chapter);
        chapter.SetActive(true);
        // A clickable object that is no part of the page, and a wrong one at that.
        var elsewhere = InputFixture.Place("Elsewhere", 3, 3, LayerMask.NameToLayer("ClickTrigger"));
        elsewhere.AddComponent<BoxCollider2D>();
        elsewhere.AddComponent<ClickTrigger>();
        f.Step();

        // Two full taps hit the object and a third press lands where nothing is, so a page that
        // reacted more than once would show extra entries in the list.
        for (var i = 0; i < 2; i++)
        {
            f.Down(3, 3);
            f.Step();
            f.Up(3, 3);
            f.Step();
        }
        f.Down(-3, -3);
        f.Step(2);

        Assert.Equal(["LevelStart", "LevelComplete", "finish L_Info"], events.All);
    }
}
