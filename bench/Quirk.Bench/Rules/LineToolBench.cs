using System.Numerics;
using BenchmarkDotNet.Attributes;
using Quirk.Engine.InputSystem;
using Quirk.Engine.Rendering;
using Quirk.Game.Rules.Manipulation;

namespace Quirk.Bench.Rules;

/// <summary>
/// One frame of a held stroke of the line tool on a 1080 x 1920 drawing over a solid outline: the
/// finger moves 40 pixels, the pen lays 100 dabs of 12 x 12 and the eraser 200 of 60 x 60, each a
/// texture write and an outline look-up; then the host's upload of what changed (goals: the
/// eraser under 2 ms, the pen under 0.3 ms). The outline pixels a frame takes out are put back
/// after it (counted in the figure), so every frame finds its outline whole.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class LineToolBench
{
    private LineToolRig rig = null!;
    private JustDrawLineTool tool = null!;
    private bool back;

    [Params(JustDrawLineType.line, JustDrawLineType.eraseLine)]
    public JustDrawLineType Mode { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        rig = new LineToolRig(LineToolRig.Solid(900, 1600));
        tool = rig.Tool;
        tool.SetLineType(Mode);
        rig.World.InputQueue.Enqueue(InputEvent.Down(0, new Vector2(520, 960)));
        rig.World.Step(1f / 60f);
        tool.targetTexture!.TakeDirtyRegion();
        Frame();
        if (tool.pointCount == 0) throw new InvalidOperationException("the stroke covered no outline");
        var region = LastUpload;
        Console.WriteLine($"// {Mode}: {tool.lineNum} dabs of {2 * tool.lineWidth} x {2 * tool.lineWidth}, upload of {region.Width} x {region.Height} pixels");
    }

    [GlobalCleanup]
    public void Cleanup() => rig.Dispose();

    public RectInt LastUpload { get; private set; }

    [Benchmark]
    public int Frame()
    {
        back = !back;
        rig.World.InputQueue.Enqueue(InputEvent.Move(0, new Vector2(back ? 560 : 520, 960)));
        rig.World.Step(1f / 60f);
        LastUpload = rig.Bench.Upload(tool.targetTexture!);
        Restore();
        return tool.pointCount;
    }

    private void Restore()
    {
        var r = LastUpload;
        for (var y = r.Y; y < r.YMax; y++)
            for (var x = r.X; x < r.XMax; x++)
                if (x >= 90 && x < 990 && y >= 160 && y < 1760 && !tool.colorPoints.Contains(x, y)) tool.colorPoints.Add(x, y);
    }
}
