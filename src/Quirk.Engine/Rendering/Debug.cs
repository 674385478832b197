using System.Numerics;
using Quirk.Engine.Core;

namespace Quirk.Engine.Rendering;

/// <summary>Lines for development views; seen only when the world's debug drawing is on.</summary>
public static class Debug
{
    public static bool DrawingEnabled => World.CurrentOrNull?.DebugLines.Enabled == true;

    /// <summary>A line in world space, drawn for <paramref name="seconds"/> (0: this frame only).</summary>
    public static void DrawLine(Vector3 start, Vector3 end, Color color, float seconds = 0f)
        => World.CurrentOrNull?.DebugLines.Add(start, end, color, seconds);
}
