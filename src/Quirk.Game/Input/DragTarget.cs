namespace Quirk.Game.Input;

/// <summary>A place that dragged objects are dropped on.</summary>
public sealed class DragTarget : Behaviour
{
    /// <summary>How many drops this target has accepted.</summary>
    public int occupy;

    /// <summary>The target accepts a drop while <see cref="occupy"/> is not greater than this.</summary>
    public int occupyNum = 1;

    public bool IsOccupy() => occupyNum < occupy;
}
