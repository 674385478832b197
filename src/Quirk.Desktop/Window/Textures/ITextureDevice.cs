using Quirk.Engine.Rendering;

namespace Quirk.Desktop.Window.Textures;

/// <summary>The GPU side of textures, kept behind this seam so the upload bookkeeping can be checked without one.</summary>
public interface ITextureDevice<THandle>
{
    THandle Create(int width, int height);

    /// <summary>Writes <paramref name="region"/> from <paramref name="pixels"/>, starting at <paramref name="start"/>: its rows, bottom first, packed one after another.</summary>
    void Upload(THandle texture, RectInt region, Color32[] pixels, int start = 0);

    void Release(THandle texture);
}
