namespace Quirk.Game.UI;

/// <summary>Where the gallery was opened from, which is where its back button returns.</summary>
public enum GalleryFrom
{
    /// <summary>The pause menu: the game waits behind, time stopped.</summary>
    Pause,

    /// <summary>The ending.</summary>
    Ending,

    /// <summary>The victory of a replay: back goes on with the road.</summary>
    Replay,
}
