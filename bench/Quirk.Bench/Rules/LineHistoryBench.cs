using System.Numerics;
using BenchmarkDotNet.Attributes;
using Quirk.Engine.InputSystem;
using Quirk.Game.Rules.Manipulation;

namespace Quirk.Bench.Rules;

/// <summary>
/// The line tool's undo history on a 1080 x 1920 drawing. Set-up makes 100 dot-to-dot taps at
/// random points (each line up to about a screen across) and prints what the history holds (the
/// goal: under 64 MB, where 100 whole copies would be about 800 MB). The timed operations: a tap
/// that adds a line and its undo (so the history keeps its size), and an undo with its redo.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class LineHistoryBench
{
    private const int Taps = 100;

    private LineToolRig rig = null!;
    private JustDrawLineTool tool = null!;
    private readonly Random random = new(5);

    [GlobalSetup]
    public void Setup()
    {
        GC.Collect();
        var before = GC.GetTotalMemory(true);
        rig = new LineToolRig(LineToolRig.Solid(100, 100));
        tool = rig.Tool;
        tool.SetLineType(JustDrawLineType.dotLine);
        var withTool = GC.GetTotalMemory(true);
        for (var i = 0; i <= Taps; i++) Tap(RandomPoint());
        if (tool.textureRecords.Count != Taps + 1) throw new InvalidOperationException($"{tool.textureRecords.Count} drawings after {Taps} taps");
        var after = GC.GetTotalMemory(true);
        Console.WriteLine($"// history of {Taps} taps: {tool.textureRecords.Count} drawings, {tool.textureRecords.Bytes / 1e6:0.0} MB held (one whole drawing of {1080 * 1920 * 4 / 1e6:0.0} MB and the changes)");
        Console.WriteLine($"// managed heap: {(withTool - before) / 1e6:0.0} MB for the tool before the taps, {(after - withTool) / 1e6:0.0} MB more after them");
    }

    [GlobalCleanup]
    public void Cleanup() => rig.Dispose();

    private Vector2 RandomPoint() => new(random.Next(40, 1040), random.Next(40, 1880));

    private void Tap(Vector2 at)
    {
        rig.World.InputQueue.Enqueue(InputEvent.Down(0, at));
        rig.World.Step(1f / 60f);
        rig.World.InputQueue.Enqueue(InputEvent.Up(0, at));
        rig.World.Step(1f / 60f);
    }

    [Benchmark]
    public int TapAndUndo()
    {
        Tap(RandomPoint());
        tool.StepUp();
        return tool.index;
    }

    [Benchmark]
    public int UndoAndRedo()
    {
        tool.StepUp();
        tool.StepDown();
        return tool.index;
    }
}
