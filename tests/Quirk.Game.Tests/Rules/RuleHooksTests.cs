/*
 * Checks for four rule kinds that a destroyed rule no longer reacts to the static click and drag
 * hooks. The same input is fired once with the chapter alive and once after its destruction, and
 * the number of recorded events must not grow the second time.
 */
using Quirk.Engine.Core;
using Quirk.Game.Input;
using Quirk.Game.Levels;
using Quirk.Game.Rules.Manipulation;
using Quirk.Game.Rules.Story;
using Quirk.Game.Tests.Support;

namespace Quirk.Game.Tests.Rules;

[Collection(WorldCollection.Name)]
public sealed class RuleHooksTests : IDisposable
{
    private readonly GameTestWorld tw = new();

    public void Dispose() => tw.Dispose();

    /// <summary>
    /// The last arm takes any other name, so a new kind needs its own arm or it would be tested as
    /// DragLevel.
    /// </summary>
    private static IRule Make(string kind, out SceneObject chapter) => kind switch
    {
        nameof(QuickspotRule) => RuleEvents.Chapter<QuickspotRule>("L_X", out chapter),
        nameof(InformationRule) => RuleEvents.Chapter<InformationRule>("L_X", out chapter),
        nameof(KissRule) => RuleEvents.Chapter<KissRule>("L_X", out chapter),
        _ => RuleEvents.Chapter<DragLevel>("L_X", out chapter),
    };

    [Theory]
    [InlineData(nameof(QuickspotRule))]
    [InlineData(nameof(InformationRule))]
    [InlineData(nameof(KissRule))]
    [InlineData(nameof(DragLevel))]
    public void A_rule_stops_hearing_the_global_hooks_once_it_is_destroyed(string kind)
    {
        var events = new RuleEvents();
        Make(kind, out var chapter);
        var clicked = new SceneObject("Clicked").AddComponent<ClickTrigger>();
        clicked.correct = true;
        var dragged = new SceneObject("Dragged").AddComponent<DragTrigger>();
        // Invokes the hooks directly, without touches, then waits 8 s so that delayed reports are
        // counted too.
        void Fire()
        {
            ClickTriggerListener.Action_OnClick?.Invoke(clicked);
            DragTriggerListener.Action_OnStartDrag?.Invoke(dragged);
            dragged.dragCorrect = true;
            DragTriggerListener.Action_OnEndDrag?.Invoke(dragged, null);
            tw.StepSeconds(8f);
        }

        chapter.SetActive(true);
        tw.Step();
        Fire();
        var heard = events.All.Count;
        // Opening alone can report LevelStart, so more than one event is needed to show that a
        // hook was heard; otherwise the comparison at the end would prove nothing.
        Assert.True(heard > 1, string.Join(", ", events.All));

        EngineObject.Destroy(chapter);
        tw.Step();
        Fire();
        Assert.Equal(heard, events.All.Count);
    }
}
