using System.Diagnostics;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Quirk.Engine.Rendering;
using XnaTexture = Microsoft.Xna.Framework.Graphics.Texture2D;

namespace Quirk.Desktop.Window.Textures;

/// <summary>Textures on the graphics device. Rows go up in the engine's order (bottom first), which is also where texture coordinate 0 samples.</summary>
public sealed class GpuTextures(GraphicsDevice device) : ITextureDevice<XnaTexture>
{
    /// <summary>After each upload: the GPU texture's width and height, the region's pixels and how long the call took.</summary>
    public event Action<XnaTexture, RectInt, TimeSpan>? Uploaded;

    public XnaTexture Create(int width, int height) => new(device, width, height, false, SurfaceFormat.Color);

    public void Upload(XnaTexture texture, RectInt region, Color32[] pixels, int start = 0)
    {
        var started = Stopwatch.GetTimestamp();
        texture.SetData(0, new Rectangle(region.X, region.Y, region.Width, region.Height), pixels, start, region.Width * region.Height);
        // Setting the data binds this texture behind the device's back; the device would go on drawing
        // with whatever it believes is bound (a picture uploaded ahead would stand in for the one on show).
        device.Textures[0] = null;
        Uploaded?.Invoke(texture, region, Stopwatch.GetElapsedTime(started));
    }

    public void Release(XnaTexture texture) => texture.Dispose();
}
