using Quirk.Engine.Rendering;

namespace Quirk.Engine.UI;

/// <summary>A texture (or the part of it in <see cref="uvRect"/>) drawn over a UI rectangle.</summary>
public sealed class RawImage : Graphic
{
    public Texture2D? texture;

    /// <summary>Normalised texture coordinates, 0,0 the bottom-left corner.</summary>
    public Rect uvRect = new(0, 0, 1, 1);

    public override Texture2D? MainTexture => texture;

    public override void PopulateMesh(UiMesh mesh)
    {
        mesh.Clear();
        var rect = RectTransform.Rect;
        if (rect.Width <= 0 || rect.Height <= 0) return;
        mesh.AddQuad(rect, uvRect);
    }
}
