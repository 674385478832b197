using Quirk.Game.Input;

namespace Quirk.Game.Rules.Manipulation;

/// <summary>A jigsaw piece: dragged and judged like any drag trigger.</summary>
public sealed class Fragment : DragTrigger
{
    /// <summary>Back onto its parent's position.</summary>
    public void SetPos() => Transform.LocalPosition = Vector3.Zero;
}
