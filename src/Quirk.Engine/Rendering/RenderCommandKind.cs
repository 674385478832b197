namespace Quirk.Engine.Rendering;

public enum RenderCommandKind
{
    /// <summary>A run of triangles from <see cref="RenderList.Vertices"/>, all with one texture (or plain colour).</summary>
    Triangles,

    /// <summary>A text drawn in a box.</summary>
    Text,

    /// <summary>Clips the following commands to a screen rectangle, or stops clipping.</summary>
    Clip,
}
