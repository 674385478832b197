using Quirk.Engine.Core;
using Quirk.Engine.Logging;
using Quirk.Engine.Rendering;
using XnaTexture = Microsoft.Xna.Framework.Graphics.Texture2D;

namespace Quirk.Desktop.Bench;

/// <summary>
/// What --bench measures in the window: the interval between frames, the world step, the render
/// list and drawing, presenting, and the uploads of the painted blocks, written to the log at the
/// end of the run.
/// </summary>
internal sealed class BenchProbe
{
    /// <summary>Frames left out of the figures while the runtime is still compiling the frame code.</summary>
    private const int WarmUpFrames = 300;

    private readonly Samples frames = new("frame", WarmUpFrames);
    private readonly Samples wholeRun = new("frame, warm-up included");
    private readonly Samples steps = new("world step", WarmUpFrames);
    private readonly Samples drawing = new("render list and drawing", WarmUpFrames);
    private readonly Samples presenting = new("presenting (the GPU's work and the swap)", WarmUpFrames);
    private readonly Dictionary<int, Samples> uploads = new();

    private BenchProbe()
    {
    }

    /// <summary>Boots the world into the bench scene instead of the game's first scene.</summary>
    public static BenchProbe Start(World world)
    {
        BenchScene.Register(world);
        world.Boot(BenchScene.Name);
        BenchScene.Build(world);
        return new BenchProbe();
    }

    /// <summary>The time since the last frame started (not called for the first frame).</summary>
    public void Interval(double milliseconds)
    {
        frames.Add(milliseconds);
        wholeRun.Add(milliseconds);
    }

    public void Stepped(TimeSpan took) => steps.Add(took);

    public void Drawn(TimeSpan took) => drawing.Add(took);

    public void Presented(double milliseconds) => presenting.Add(milliseconds);

    public void Uploaded(XnaTexture texture, RectInt region, TimeSpan took)
    {
        // The figures are about the painted blocks, not the first upload of each texture.
        if (!BenchScene.PaintedSizes.Contains(texture.Width) || region.Width == texture.Width) return;
        if (!uploads.TryGetValue(texture.Width, out var samples))
            uploads[texture.Width] = samples = new Samples($"upload of a {region.Width} x {region.Height} region into {texture.Width} x {texture.Height}");
        samples.Add(took);
    }

    public void Report(int viewWidth, int viewHeight, int frameCount, int drawCalls)
    {
        Log.Plain($"bench: {viewWidth} x {viewHeight} view, {frameCount} frames, {BenchScene.SpriteCount} sprites, {BenchScene.UiElementCount} UI elements, {drawCalls} draw calls a frame");
        foreach (var s in new[] { frames, wholeRun, steps, drawing, presenting }) Log.Plain("bench: " + s);
        foreach (var (_, s) in uploads.OrderBy(p => p.Key)) Log.Plain("bench: " + s);
    }
}
