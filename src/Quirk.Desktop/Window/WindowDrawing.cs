using System.Diagnostics;
using Microsoft.Xna.Framework.Graphics;
using Quirk.Desktop.Window.Fonts;
using Quirk.Desktop.Window.Textures;
using Quirk.Engine.Core;
using Quirk.Engine.Logging;
using Quirk.Engine.Rendering;
using XnaTexture = Microsoft.Xna.Framework.Graphics.Texture2D;

namespace Quirk.Desktop.Window;

/// <summary>
/// What draws the world in the window: the fonts, the GPU copies of the textures, the render list
/// and its painter, and the preloader that puts on the GPU, with the time a frame has left, what
/// the scenes may show next.
/// </summary>
internal sealed class WindowDrawing : IDisposable
{
    private readonly World world;
    private readonly FontLibrary? fonts;
    private readonly TextureCache<XnaTexture> textures;
    private readonly TexturePreloader<XnaTexture> preloader;
    private readonly RenderListPainter painter;
    private readonly RenderListBuilder builder;
    private readonly RenderList list = new();

    public WindowDrawing(GraphicsDevice device, World world, string? fontPath)
    {
        this.world = world;
        var files = FontLocator.Find(fontPath, Log.Warning);
        if (files.Count == 0) Log.Warning("no font found; text is not drawn");
        else
        {
            fonts = new FontLibrary(files);
            world.TextMeasurer = new FontTextMeasurer(fonts);
        }
        world.Perf?.Phase("fonts");
        Gpu = new GpuTextures(device);
        textures = new TextureCache<XnaTexture>(Gpu);
        // Pictures are drawn in the background as soon as they are loaded, at the size they will go up.
        world.Resources.TextureLoaded += textures.Prepare;
        preloader = new TexturePreloader<XnaTexture>(textures);
        world.Resources.Anticipated += preloader.Anticipate;
        if (world.Perf is { } perf)
        {
            var cache = textures;
            perf.MoreFigures = () => [("gpu_textures_mb", cache.GpuBytes / 1048576.0), ("peak_gpu_textures_mb", cache.PeakGpuBytes / 1048576.0)];
        }
        painter = new RenderListPainter(device, textures, fonts);
        builder = new RenderListBuilder(world);
    }

    public GpuTextures Gpu { get; }

    public int DrawCalls => painter.DrawCalls;

    /// <summary>The view the world is drawn for; pictures go up at its scale.</summary>
    public void Fit(Letterbox view) => textures.DisplayScale = view.PictureScale;

    /// <summary>
    /// Builds the frame's render list and paints it at <paramref name="at"/> (the view, moved by a
    /// shake); with <paramref name="preload"/>, uploads ahead after <paramref name="stepMs"/> of
    /// the frame's step. Returns the time spent building and painting.
    /// </summary>
    public (TimeSpan Building, TimeSpan Painting) Draw(Letterbox view, Letterbox at, double stepMs, bool preload)
    {
        var started = Stopwatch.GetTimestamp();
        builder.Build(list);
        var built = Stopwatch.GetTimestamp();
        painter.Paint(list, at);
        if (preload)
        {
            preloader.UpdateAfter(world, stepMs + Stopwatch.GetElapsedTime(started).TotalMilliseconds);
            // Canvases scale from the reference screen to the view.
            if (preloader.TakeNewTextSize() is { } size) painter.WarmText(size * view.Scale);
        }
        textures.EndFrame();
        return (Stopwatch.GetElapsedTime(started, built), Stopwatch.GetElapsedTime(built));
    }

    public void Dispose()
    {
        painter.Dispose();
        textures.Dispose();
        fonts?.Dispose();
    }
}
