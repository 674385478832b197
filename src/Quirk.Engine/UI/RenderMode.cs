namespace Quirk.Engine.UI;

public enum RenderMode
{
    /// <summary>Drawn over everything in screen pixels.</summary>
    ScreenSpaceOverlay,

    /// <summary>Drawn in screen pixels, in front of a camera.</summary>
    ScreenSpaceCamera,

    /// <summary>Placed in the world like any object.</summary>
    WorldSpace,
}
