/*
 * Builds the scene that a line tool benchmark draws in and owns the world behind it. The
 * constructor puts a chapter together while it is switched off, hands the tool its drawing and its
 * outline, switches the chapter on, runs one frame and then starts the tool's first step, so a
 * caller gets a tool ready for pointer input. Disposing the rig disposes the world, and the tool
 * must not be used after that.
 */
using System.Numerics;
using Quirk.Engine.Core;
using Quirk.Engine.EventSystems;
using Quirk.Engine.Rendering;
using Quirk.Engine.UI;
using Quirk.Game.Rules.Manipulation;

namespace Quirk.Bench.Rules;

/// <summary>A world with the line tool on a 1080 x 1920 screen: its drawing over the whole screen and one outline.</summary>
internal sealed class LineToolRig : IDisposable
{
    public LineToolRig(Texture2D outline)
    {
        Bench = new BenchWorld();
        new SceneObject("EventSystem").AddComponent<EventSystem>();

        var chapter = new SceneObject("Chapter");
        // Off until the tool has its images, so nothing in the chapter runs half assembled.
        chapter.SetActive(false);
        var canvas = new SceneObject("Canvas") { Layer = Layers.UI };
        canvas.Transform.SetParent(chapter.Transform);
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<CanvasScaler>();
        var drawing = Ui("Drawing", canvas, Vector2.Zero, Vector2.One, Vector2.Zero).AddComponent<RawImage>();
        // Centred at its own pixel size: a 900 x 1600 outline covers x 90 to 990 and y 160 to
        // 1760, the bounds LineToolBench uses to put pixels back.
        var line = Ui("Line", canvas, new Vector2(0.5f), new Vector2(0.5f), new Vector2(outline.Width, outline.Height)).AddComponent<RawImage>();
        line.texture = outline;
        line.raycastTarget = false;
        var o = new SceneObject("Tool");
        o.Transform.SetParent(chapter.Transform);
        Tool = o.AddComponent<JustDrawLineTool>();
        Tool.targetRawImage = drawing;
        Tool.lineImages = [line];
        chapter.SetActive(true);
        // One frame passes with the chapter on before the tool's step is started.
        Bench.Step();
        Tool.StartStep(0);
    }

    public BenchWorld Bench { get; }

    public World World => Bench.World;

    public JustDrawLineTool Tool { get; }

    private static SceneObject Ui(string name, SceneObject parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 size)
    {
        var o = new SceneObject(name) { Layer = Layers.UI };
        var rt = o.UseTransform<RectTransform>();
        rt.SetParent(parent.Transform, worldPositionStays: false);
        rt.Set(anchorMin, anchorMax, new Vector2(0.5f), Vector2.Zero, size);
        return o;
    }

    /// <summary>An outline of this size with every pixel opaque.</summary>
    public static Texture2D Solid(int width, int height)
    {
        var pixels = new Color32[width * height];
        Array.Fill(pixels, new Color32(43, 45, 66, 255));
        return new Texture2D(width, height, pixels) { Name = "outline" };
    }

    public void Dispose() => Bench.Dispose();
}
