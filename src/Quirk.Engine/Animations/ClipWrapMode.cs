namespace Quirk.Engine.Animations;

public enum ClipWrapMode
{
    /// <summary>Plays to the end, stays on the last pose and stops.</summary>
    Once,

    /// <summary>Starts again at the end, for as long as it plays.</summary>
    Loop,
}
