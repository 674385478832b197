namespace Quirk.Game.Input;

/// <summary>How a drag trigger judges the drop.</summary>
public enum DragMode
{
    /// <summary>Snaps as soon as it comes within range while dragged, and is judged again on release.</summary>
    adsorbed = 0,

    /// <summary>Judged only on release.</summary>
    accurate = 1,

    /// <summary>Not judged; the end is reported with no target.</summary>
    none = 2,
}
