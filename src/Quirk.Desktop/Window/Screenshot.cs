using System.Globalization;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Quirk.Engine.Logging;
using StbImageWriteSharp;

namespace Quirk.Desktop.Window;

/// <summary>PNG pictures of what the window shows.</summary>
public static class Screenshot
{
    /// <summary>A part of the back buffer as RGBA rows from the top, fully opaque. Call after drawing, before presenting.</summary>
    public static byte[] Read(GraphicsDevice device, Rectangle area)
    {
        var pixels = new Color[area.Width * area.Height];
        device.GetBackBufferData(area, pixels, 0, pixels.Length);
        var rgba = new byte[pixels.Length * 4];
        for (var i = 0; i < pixels.Length; i++)
        {
            var p = pixels[i];
            rgba[i * 4] = p.R;
            rgba[i * 4 + 1] = p.G;
            rgba[i * 4 + 2] = p.B;
            rgba[i * 4 + 3] = 255;
        }
        return rgba;
    }

    /// <summary>
    /// Writes the game view (or with <paramref name="whole"/> the whole back buffer, bars included)
    /// to <paramref name="path"/> and logs where; false, with an error line, when it cannot be written.
    /// Call after drawing, before presenting.
    /// </summary>
    public static bool Save(GraphicsDevice device, Letterbox view, string path, bool whole)
    {
        var pp = device.PresentationParameters;
        var buffer = new Rectangle(0, 0, pp.BackBufferWidth, pp.BackBufferHeight);
        var area = whole ? buffer : Rectangle.Intersect(new Rectangle(view.X, view.Y, view.Width, view.Height), buffer);
        try
        {
            WritePng(path, area.Width, area.Height, Read(device, area));
            Log.Plain($"screenshot {Path.GetFullPath(path)}");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"screenshot {path} cannot be written: {e.Message}");
            return false;
        }
    }

    /// <summary>Writes the picture through a temporary file, so a reader never sees half of it.</summary>
    public static void WritePng(string path, int width, int height, byte[] rgba)
    {
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        var temp = full + ".part";
        using (var stream = File.Create(temp))
            new ImageWriter().WritePng(rgba, width, height, ColorComponents.RedGreenBlueAlpha, stream);
        File.Move(temp, full, overwrite: true);
    }

    /// <summary>screenshot-20250102T030405Z.png in <paramref name="folder"/>, with -2, -3... when that is taken.</summary>
    public static string NextPath(string folder, DateTime utc)
    {
        var stamp = utc.ToUniversalTime().ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        var path = Path.Combine(folder, $"screenshot-{stamp}.png");
        for (var n = 2; File.Exists(path); n++) path = Path.Combine(folder, $"screenshot-{stamp}-{n}.png");
        return path;
    }
}
