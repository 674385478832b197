namespace Quirk.Engine.UI;

/// <summary>How a canvas scaler turns reference pixels into screen pixels.</summary>
public enum ScaleMode
{
    /// <summary>One reference pixel is <see cref="CanvasScaler.scaleFactor"/> screen pixels.</summary>
    ConstantPixelSize,

    /// <summary>Scaled from the reference resolution, matching the width, the height or a blend of both.</summary>
    ScaleWithScreenSize,
}
