using Quirk.Game.Input;
using Quirk.Game.Levels;

namespace Quirk.Game.Rules.Story;

/// <summary>A page to read: a tap on any clickable object completes it, and every further tap completes it again.</summary>
public sealed class InformationRule : IRule
{
    protected override void Awake() => ClickTriggerListener.Action_OnClick += OnClick;

    protected override void OnDestroy() => ClickTriggerListener.Action_OnClick -= OnClick;

    public void OnClick(ClickTrigger clickTrigger) => Complete(0, null);

    public override void Reset()
    {
    }
}
