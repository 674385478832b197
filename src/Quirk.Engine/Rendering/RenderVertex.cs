using System.Numerics;
using System.Runtime.InteropServices;

namespace Quirk.Engine.Rendering;

/// <summary>One corner of a drawn triangle: screen pixels (origin bottom-left), texture coordinates (0..1, origin bottom-left) and tint.</summary>
[StructLayout(LayoutKind.Sequential)]
public struct RenderVertex
{
    public Vector2 Position;
    public Vector2 Uv;
    public Color32 Color;

    public RenderVertex(Vector2 position, Vector2 uv, Color32 color)
    {
        Position = position;
        Uv = uv;
        Color = color;
    }
}
