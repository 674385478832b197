namespace Quirk.Engine.UI;

public enum RenderMode
{
    /// <summary>Drawn over everything in screen pixels.</summary>
    ScreenSpaceOverlay,

    /// <summary>Laid out, drawn and hit like an overlay.</summary>
    ScreenSpaceCamera,

    /// <summary>Placed in the world like any object and seen through the camera.</summary>
    WorldSpace,
}
