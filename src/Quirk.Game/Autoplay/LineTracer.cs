using Quirk.Game.Rules.Manipulation;

namespace Quirk.Game.Autoplay;

/// <summary>
/// Traces the line tool's current outline in one pen stroke: it walks the outline's own pixels
/// (one a cell of a coarse grid), always to the nearest one not yet visited, then lifts.
/// </summary>
public sealed class LineTracer
{
    /// <summary>Screen pixels between the points the finger is moved through.</summary>
    public const int CellPixels = 24;

    private readonly List<(int X, int Y)> keys = new();
    private readonly FingerPath finger = new();
    private JustDrawLineTool? playing;

    public void Play(DrawRule rule, Autoplayer player)
    {
        var tool = rule.GetComponentInChildren<JustDrawLineTool>();
        if (tool is null) return;
        if (!ReferenceEquals(tool, playing))
        {
            playing = tool;
            finger.Reset();
        }
        var what = "Trace " + rule.ChapterId;
        if (finger.Follow(player, what, lift: tool.gameover)) return;
        if (tool.gameover || tool.lineType != JustDrawLineType.line || player.RuleSeconds < 0.3f || player.SecondsSinceTap < 0.5f) return;
        if (Plan(tool, finger.Points, keys)) finger.Press(player, what);
    }

    /// <summary>The tracing the tracer would make now; null when the tool is done or not in the pen mode.</summary>
    public static Move? NextMove(DrawRule rule)
    {
        var tool = rule.GetComponentInChildren<JustDrawLineTool>();
        if (tool is null || tool.gameover || tool.lineType != JustDrawLineType.line) return null;
        var points = new List<Vector2>();
        if (!Plan(tool, points, new List<(int X, int Y)>())) return null;
        return new Move(MoveKind.Stroke, "trace", points.Select(MovePoint.At).ToList(), "Trace the dotted line");
    }

    private static bool Plan(JustDrawLineTool tool, List<Vector2> path, List<(int X, int Y)> keys)
    {
        path.Clear();
        tool.colorPoints.CopyTo(keys);
        var cells = new Dictionary<(int, int), Vector2>();
        foreach (var (x, y) in keys)
            cells.TryAdd((x / CellPixels, y / CellPixels), new Vector2(x + 0.5f, y + 0.5f));
        var left = cells.Values.ToList();
        if (left.Count < 2) return false;
        var at = left.OrderBy(p => p.X).First();
        while (left.Count > 0)
        {
            var nearest = 0;
            for (var i = 1; i < left.Count; i++)
                if (Vector2.DistanceSquared(left[i], at) < Vector2.DistanceSquared(left[nearest], at)) nearest = i;
            at = left[nearest];
            left.RemoveAt(nearest);
            path.Add(at);
        }
        return true;
    }
}
