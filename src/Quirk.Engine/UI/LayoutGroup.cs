using System.Numerics;
using Quirk.Engine.Core;

namespace Quirk.Engine.UI;

/// <summary>Places its active children inside its rectangle; children are anchored at its top-left corner.</summary>
[RequireRectTransform]
public abstract class LayoutGroup : Behaviour, ILayoutElement
{
    // One list a group: a group is asked for its preferred size while the group above arranges.
    private readonly List<RectTransform> children = new();

    public RectOffset padding = new();

    /// <summary>Where the children sit when they do not fill the space.</summary>
    public TextAnchor childAlignment = TextAnchor.UpperLeft;

    public RectTransform RectTransform => Transform as RectTransform ?? SceneObject.UseTransform<RectTransform>();

    public float PreferredWidth => Preferred(0);

    public float PreferredHeight => Preferred(1);

    protected internal override void Awake() => UiSetup.EnsureRectTransform(SceneObject);

    internal void Arrange()
    {
        LayoutSizes.Children(RectTransform, children);
        if (children.Count == 0) return;
        Arrange(RectTransform.Rect.Size, children);
    }

    private float Preferred(int axis)
    {
        LayoutSizes.Children(RectTransform, children);
        return Preferred(axis, children);
    }

    /// <summary>Lays out the children in a rectangle of this size.</summary>
    private protected abstract void Arrange(Vector2 size, List<RectTransform> children);

    private protected abstract float Preferred(int axis, List<RectTransform> children);

    /// <summary>0 left, 0.5 centre, 1 right.</summary>
    private protected float AlignX => (int)childAlignment % 3 * 0.5f;

    /// <summary>0 top, 0.5 middle, 1 bottom.</summary>
    private protected float AlignY => (int)childAlignment / 3 * 0.5f;

    /// <summary>Places a child by its box measured from the top-left corner of this rectangle, y downwards.</summary>
    private protected static void Place(RectTransform child, float x, float y, float width, float height)
    {
        var pivot = child.Pivot;
        var topLeft = new Vector2(0, 1);
        child.Set(topLeft, topLeft, pivot, new Vector2(x + width * pivot.X, -(y + height * (1 - pivot.Y))), new Vector2(width, height));
    }
}
