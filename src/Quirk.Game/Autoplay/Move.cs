using System.Globalization;

namespace Quirk.Game.Autoplay;

/// <summary>
/// The next move a solver would make, as a player makes it: where the finger goes, in order, what
/// the move is called (tap, drag, rub, trace, paint, swipe, dial) and the words a hint shows for it.
/// </summary>
public sealed class Move
{
    public Move(MoveKind kind, string verb, IReadOnlyList<MovePoint> points, string caption)
    {
        if (points.Count == 0) throw new ArgumentException("a move needs a point", nameof(points));
        Kind = kind;
        Verb = verb;
        Points = points;
        Caption = caption;
    }

    public MoveKind Kind { get; }

    /// <summary>"tap", "drag", "rub", "paint", "trace", "swipe" or "dial".</summary>
    public string Verb { get; }

    public IReadOnlyList<MovePoint> Points { get; }

    public string Caption { get; }

    public static Move Tap(MovePoint at, string caption) => new(MoveKind.Tap, "tap", [at], caption);

    /// <summary>A stroke from one point to another, through <paramref name="steps"/> points between them.</summary>
    public static Move Drag(Func<float, MovePoint> along, int steps, string verb, string caption)
    {
        var points = new List<MovePoint>(steps + 1);
        for (var i = 0; i <= steps; i++) points.Add(along((float)i / steps));
        return new Move(MoveKind.Stroke, verb, points, caption);
    }

    /// <summary>How a log line tells the move: "tap (512, 880)", "drag (300, 800) -> (540, 1200)", "rub (10, 20) -> (30, 40), 120 points".</summary>
    public static string Describe(MoveKind kind, string verb, IReadOnlyList<Vector2> points)
    {
        if (points.Count == 0) return verb;
        if (kind == MoveKind.Tap) return verb + " " + Text(points[0]);
        if (kind == MoveKind.Taps) return verb + " " + string.Join(", ", points.Select(Text));
        var line = verb + " " + Text(points[0]) + " -> " + Text(points[^1]);
        return points.Count > 12 ? line + ", " + points.Count.ToString(CultureInfo.InvariantCulture) + " points" : line;
    }

    private static string Text(Vector2 p) => string.Create(CultureInfo.InvariantCulture, $"({p.X:0}, {p.Y:0})");
}
