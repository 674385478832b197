using Quirk.Engine.Core;
using Quirk.Engine.Rendering;

namespace Quirk.Engine.UI;

/// <summary>Something a canvas draws in a rectangle and that pointers can hit.</summary>
[RequireRectTransform]
public abstract class Graphic : Behaviour, IColorTarget
{
    public Color color = Color.White;

    /// <summary>Whether pointer ray casts can hit it.</summary>
    public bool raycastTarget = true;

    /// <summary>A second tint set by controls (pressed, disabled, toggled off); multiplied with <see cref="color"/>.</summary>
    public Color TransitionColor { get; set; } = Color.White;

    Color IColorTarget.Color
    {
        get => color;
        set => color = value;
    }

    /// <summary>The rectangle transform the graphic fills (every graphic's object has one once it wakes).</summary>
    public RectTransform RectTransform => Transform as RectTransform ?? SceneObject.UseTransform<RectTransform>();

    /// <summary>The nearest canvas above (or on) its object.</summary>
    public Canvas? Canvas => GetComponentInParent<Canvas>();

    /// <summary>The texture drawn, or null for plain colour.</summary>
    public virtual Texture2D? MainTexture => null;

    /// <summary>Fills the mesh with the graphic's triangles in local units; nothing for graphics drawn otherwise.</summary>
    public virtual void PopulateMesh(UiMesh mesh)
    {
        mesh.Clear();
        mesh.AddQuad(RectTransform.Rect, new Rect(0, 0, 1, 1));
    }

    protected internal override void Awake() => UiSetup.EnsureRectTransform(SceneObject);
}
