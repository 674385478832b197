using System.Runtime.InteropServices;

namespace Quirk.Engine.Rendering;

/// <summary>
/// Tells whether a frame would draw anything other than what the last drawn frame drew. The host
/// builds each frame's render list into <see cref="Next"/> and asks <see cref="Differs"/>: the
/// size and background, every command (texture, text and its size, box, placement and colour,
/// clip), every vertex and the version of every texture drawn are compared with the last drawn
/// list. Anything that reaches the picture goes through those (a moved or tinted sprite, another
/// picture, a text, a texture written and applied, a tween, a panel shown), so when none differs
/// the picture on the screen is already this frame's and the host presents nothing new.
/// </summary>
public sealed class FrameChanges
{
    private RenderList next = new();
    private RenderList drawn = new();
    private TextureState[] textures = new TextureState[64];
    private int textureCount;
    private bool hasDrawn;

    private readonly record struct TextureState(int Version, bool Pristine);

    /// <summary>The list this frame is built into.</summary>
    public RenderList Next => next;

    /// <summary>The list drawn last, or null before the first frame is drawn (and after <see cref="Forget"/>).</summary>
    public RenderList? Drawn => hasDrawn ? drawn : null;

    /// <summary>True when drawing <see cref="Next"/> would change the picture of the last drawn frame, or none was drawn.</summary>
    public bool Differs()
    {
        if (!hasDrawn) return true;
        var a = next;
        var b = drawn;
        if (a.Width != b.Width || a.Height != b.Height || a.Background != b.Background) return true;
        if (a.VertexCount != b.VertexCount || a.Commands.Count != b.Commands.Count) return true;
        var vertices = MemoryMarshal.AsBytes(a.Vertices);
        if (!vertices.SequenceEqual(MemoryMarshal.AsBytes(b.Vertices))) return true;
        var commandsA = CollectionsMarshal.AsSpan(a.Commands);
        var commandsB = CollectionsMarshal.AsSpan(b.Commands);
        var t = 0;
        for (var i = 0; i < commandsA.Length; i++)
        {
            ref readonly var x = ref commandsA[i];
            ref readonly var y = ref commandsB[i];
            if (x.Kind != y.Kind) return true;
            switch (x.Kind)
            {
                case RenderCommandKind.Triangles:
                    if (!ReferenceEquals(x.Texture, y.Texture) || x.FirstVertex != y.FirstVertex || x.VertexCount != y.VertexCount) return true;
                    if (x.Texture is { } texture && textures[t++] != new TextureState(texture.Version, texture.IsPristine)) return true;
                    break;
                case RenderCommandKind.Text:
                    if (!string.Equals(x.Text, y.Text, StringComparison.Ordinal) || !x.FontSize.Equals(y.FontSize) || x.Box != y.Box
                        || x.Alignment != y.Alignment || x.Wrap != y.Wrap || x.TextColor != y.TextColor) return true;
                    break;
                case RenderCommandKind.Clip:
                    if (x.ClipRect != y.ClipRect) return true;
                    break;
            }
        }
        return false;
    }

    /// <summary><see cref="Next"/> has been drawn: it is what later frames are compared with.</summary>
    public void MarkDrawn()
    {
        (drawn, next) = (next, drawn);
        hasDrawn = true;
        textureCount = 0;
        foreach (var c in CollectionsMarshal.AsSpan(drawn.Commands))
        {
            if (c.Kind != RenderCommandKind.Triangles || c.Texture is not { } texture) continue;
            if (textureCount == textures.Length) Array.Resize(ref textures, textures.Length * 2);
            textures[textureCount++] = new TextureState(texture.Version, texture.IsPristine);
        }
    }

    /// <summary>The picture on the screen can no longer be trusted (the window was uncovered or resized): the next frame is drawn.</summary>
    public void Forget() => hasDrawn = false;
}
