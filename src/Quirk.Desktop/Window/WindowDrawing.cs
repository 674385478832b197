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
/// the scenes may show next. A frame whose render list draws just what the screen already shows
/// (<see cref="FrameChanges"/>), at the same place in a back buffer of the same size, is not drawn
/// again: the window presents nothing new.
/// </summary>
internal sealed class WindowDrawing : IDisposable
{
    private readonly World world;
    private readonly GraphicsDevice device;
    private readonly FontLibrary? fonts;
    private readonly TextureCache<XnaTexture> textures;
    private readonly TexturePreloader<XnaTexture> preloader;
    private readonly RenderListPainter painter;
    private readonly RenderListBuilder builder;
    private readonly FrameChanges frames = new();
    private (Letterbox At, int Width, int Height) drawnInto;

    public WindowDrawing(GraphicsDevice device, World world, string? fontPath)
    {
        this.world = world;
        this.device = device;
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
            perf.GpuBytes = () => cache.GpuBytes;
        }
        painter = new RenderListPainter(device, textures, fonts);
        builder = new RenderListBuilder(world);
    }

    public GpuTextures Gpu { get; }

    public int DrawCalls => painter.DrawCalls;

    /// <summary>The view the world is drawn for; pictures go up at its scale.</summary>
    public void Fit(Letterbox view) => textures.DisplayScale = view.PictureScale;

    /// <summary>
    /// Builds the frame's render list for <paramref name="at"/> (the view, moved by a shake) and
    /// tells whether it must be drawn: it would change the picture on the screen, or
    /// <paramref name="force"/> asks for a drawn frame (a screenshot, the bench).
    /// </summary>
    public bool Build(Letterbox at, bool force, out TimeSpan building)
    {
        var started = Stopwatch.GetTimestamp();
        builder.Build(frames.Next);
        var pp = device.PresentationParameters;
        if (force || drawnInto != (at, pp.BackBufferWidth, pp.BackBufferHeight)) frames.Forget();
        var differs = frames.Differs();
        building = Stopwatch.GetElapsedTime(started);
        return differs;
    }

    /// <summary>
    /// Puts on the GPU what the scenes may show next, with what the frame has left after
    /// <paramref name="frameWorkMs"/> of its own work. Called before the frame's drawing is queued,
    /// so an upload never waits for the GPU to finish drawing.
    /// </summary>
    public void UploadAhead(Letterbox view, double frameWorkMs)
    {
        preloader.UpdateAfter(world, frameWorkMs);
        // Canvases scale from the reference screen to the view.
        if (preloader.TakeNewTextSize() is { } size) painter.WarmText(size * view.Scale);
        painter.MayWarm = frameWorkMs < TexturePreloader<XnaTexture>.BusyFrameMs;
    }

    /// <summary>Paints the frame last built at <paramref name="at"/>; returns how long it took.</summary>
    public TimeSpan Paint(Letterbox at)
    {
        var started = Stopwatch.GetTimestamp();
        painter.Paint(frames.Next, at);
        frames.MarkDrawn();
        var pp = device.PresentationParameters;
        drawnInto = (at, pp.BackBufferWidth, pp.BackBufferHeight);
        textures.EndFrame();
        return Stopwatch.GetElapsedTime(started);
    }

    /// <summary>Ends a frame that draws nothing new: what the screen shows keeps its GPU copies.</summary>
    public void Rest()
    {
        if (frames.Drawn is { } shown)
            foreach (var c in shown.Commands)
                if (c.Texture is { } texture) textures.Keep(texture);
        textures.EndFrame();
    }

    /// <summary>The picture on the screen is lost (the window was uncovered, shown again or resized): the next frame is drawn.</summary>
    public void Forget() => frames.Forget();

    public void Dispose()
    {
        painter.Dispose();
        textures.Dispose();
        fonts?.Dispose();
    }
}
