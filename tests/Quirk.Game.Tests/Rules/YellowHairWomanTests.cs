/*
 * Checks that YellowHairWoman shows or hides her cut, tears and plaster from the Level2Manager
 * flags when she is enabled, and not while she stays enabled. The three objects stand outside the
 * card, so their own active state shows what she did.
 */
using Quirk.Engine.Core;
using Quirk.Game.Levels;
using Quirk.Game.Rules.Story;
using Quirk.Game.Tests.Support;

namespace Quirk.Game.Tests.Rules;

[Collection(WorldCollection.Name)]
public sealed class YellowHairWomanTests : IDisposable
{
    private readonly GameTestWorld tw = new();

    public void Dispose() => tw.Dispose();

    [Fact]
    public void The_cut_and_tears_follow_the_flags_as_they_were_when_she_was_last_enabled()
    {
        var manager = new SceneObject("Level").AddComponent<Level2Manager>();
        // Adding the component already sets the static instance, which must exist before the card
        // is enabled.
        Assert.Same(manager, Level2Manager.instance);
        var card = new SceneObject("Card");
        card.SetActive(false);
        var cut = new SceneObject("Cut");
        var tears = new SceneObject("Tears");
        var plaster = new SceneObject("Plaster");
        var woman = card.AddComponent<YellowHairWoman>();
        woman.CutObj = cut;
        woman.TearsObj = tears;
        woman.PlasterObj = plaster;

        manager.TearsIsClear = true;
        card.SetActive(true);
        Assert.True(cut.ActiveSelf);
        Assert.False(tears.ActiveSelf);
        Assert.False(plaster.ActiveSelf);

        // Both flags are swapped while she is enabled. Three frames change nothing; switching the
        // card off and on applies them.
        manager.CutIsClear = true;
        manager.TearsIsClear = false;
        tw.Step(3);
        Assert.True(cut.ActiveSelf);
        Assert.False(tears.ActiveSelf);

        card.SetActive(false);
        card.SetActive(true);
        Assert.False(cut.ActiveSelf);
        Assert.True(tears.ActiveSelf);
        // The plaster painted over the cut is on her arm now.
        Assert.True(plaster.ActiveSelf);
    }
}
