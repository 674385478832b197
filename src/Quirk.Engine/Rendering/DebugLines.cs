using System.Numerics;
using Quirk.Engine.Core;

namespace Quirk.Engine.Rendering;

/// <summary>
/// The world's debug lines: kept only while debug drawing is on, each until its time is up, and
/// drawn by the render list builder over the world's sprites.
/// </summary>
public sealed class DebugLines
{
    public readonly record struct Line(Vector3 Start, Vector3 End, Color Color, double Until);

    private readonly Clock clock;
    private readonly List<Line> lines = new();

    internal DebugLines(Clock clock, bool enabled)
    {
        this.clock = clock;
        Enabled = enabled;
    }

    /// <summary>Off: lines are dropped as they come and nothing is drawn.</summary>
    public bool Enabled { get; set; }

    /// <summary>The lines to draw this frame.</summary>
    public IReadOnlyList<Line> Lines => lines;

    /// <param name="seconds">How long it stays; 0 draws it for this frame only.</param>
    public void Add(Vector3 start, Vector3 end, Color color, float seconds)
    {
        if (!Enabled) return;
        lines.Add(new Line(start, end, color, clock.Now + Math.Max(0f, seconds)));
    }

    /// <summary>Drops the lines whose time is up (at the start of each frame).</summary>
    internal void Expire()
    {
        if (lines.Count == 0) return;
        // A loop rather than RemoveAll: its lambda would allocate a closure every frame.
        var now = clock.Now - 1e-9;
        var kept = 0;
        for (var i = 0; i < lines.Count; i++)
            if (lines[i].Until >= now) lines[kept++] = lines[i];
        lines.RemoveRange(kept, lines.Count - kept);
    }

    public void Clear() => lines.Clear();
}
