using Quirk.Game.Input;
using Quirk.Game.Levels;

namespace Quirk.Game.Rules.Manipulation;

/// <summary>
/// Find and tap the right objects of a picture: each flies to its place, which turns green, and
/// the rule completes once every place is reached. A wrong tap shows the wrong mark. While the
/// optional gate is up, the first right tap only takes the gate away and a wrong tap fails at once.
/// </summary>
public sealed class QuickspotRule : IRule
{
    public const float FlightSeconds = 1f;

    /// <summary>The gate: while it is active, a right tap only hides it.</summary>
    public Transform? _switch;

    public List<TargetStruct> targets = new();

    // Every click any listener reports arrives here from waking to destruction, also while the chapter is closed.
    protected override void Awake() => ClickTriggerListener.Action_OnClick += OnClick;

    protected override void OnDestroy() => ClickTriggerListener.Action_OnClick -= OnClick;

    private bool GateUp => Alive(_switch) && _switch.SceneObject.ActiveInHierarchy;

    public void OnClick(ClickTrigger clickTrigger)
    {
        if (InputUnified.IsOverUI) return;
        if (GateUp)
        {
            if (!clickTrigger.correct) Failed(0);
            else _switch!.SceneObject.SetActive(false);
            return;
        }
        if (clickTrigger.correct) FindRight(clickTrigger);
        else ErrorMessage(clickTrigger.Transform.Position);
    }

    /// <summary>Sends the tapped object to the place of its pair, if it has one, then tests for the end.</summary>
    public void FindRight(ClickTrigger clickTrigger)
    {
        foreach (var pair in targets)
        {
            if (pair.trigger is null || pair.trigger.SceneObject != clickTrigger.SceneObject) continue;
            if (pair.target is not null)
            {
                Tween.Move(clickTrigger.Transform, pair.target.Transform.Position, FlightSeconds);
                pair.target.DoFinish();
            }
            break;
        }
        JudgeFinish();
    }

    public void JudgeFinish()
    {
        foreach (var pair in targets)
            if (pair.target is null || !pair.target.finish) return;
        Complete(1, null);
    }

    /// <summary>Puts the gate up again; places already reached stay reached.</summary>
    public override void Reset()
    {
        if (Alive(_switch)) _switch.SceneObject.SetActive(true);
    }
}
