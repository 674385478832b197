using System.Numerics;
using Quirk.Engine.Core;
using Quirk.Engine.UI;

namespace Quirk.Engine.EventSystems;

/// <summary>One UI element under a screen point.</summary>
public struct RaycastResult
{
    public SceneObject? SceneObject;
    public Graphic? Graphic;
    public Canvas? Canvas;

    /// <summary>Place in drawing order within its canvas; higher is drawn later (on top).</summary>
    public int Depth;

    /// <summary>The sorting order of the canvas it is drawn in.</summary>
    public int SortingOrder;

    /// <summary>Position in the list, topmost first.</summary>
    public int Index;

    /// <summary>Distance from the camera (0 for overlays).</summary>
    public float Distance;

    public Vector2 ScreenPosition;
    public Vector3 WorldPosition;

    public readonly bool IsValid => SceneObject is not null;

    public override readonly string ToString() => SceneObject is null ? "(nothing)" : SceneObject.Name;
}
