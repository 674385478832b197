using Quirk.Game.Input;

namespace Quirk.Game.Rules.Manipulation;

/// <summary>A right object of a quick-spot picture and the place it flies to.</summary>
public sealed class TargetStruct
{
    public ClickTrigger? trigger;
    public QuickspotTarget? target;
}
