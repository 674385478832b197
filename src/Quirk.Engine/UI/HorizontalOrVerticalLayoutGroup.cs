/*
 * Lines children up along a main axis that the subclass picks through IsVertical. Arrange measures
 * every child first, because the spare room depends on the total, and then places them in a second
 * pass. Preferred reports the size needed, choosing between preferred and current child sizes by
 * the same control flags as Arrange.
 */
using System.Numerics;

namespace Quirk.Engine.UI;

/// <summary>Children one after another along an axis, with spacing, optionally sized by the group.</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    public float spacing;

    /// <summary>The group sets the children's widths (to their preferred width, or the whole width when expanding).</summary>
    public bool childControlWidth;

    public bool childControlHeight;

    /// <summary>Spare room is shared out among the children (their slots, or their sizes when controlled).</summary>
    public bool childForceExpandWidth = true;

    public bool childForceExpandHeight = true;

    /// <summary>The last child first.</summary>
    public bool reverseArrangement;

    private protected abstract bool IsVertical { get; }

    private protected override void Arrange(Vector2 size, List<RectTransform> children)
    {
        var main = IsVertical ? 1 : 0;
        var cross = 1 - main;
        var inner = new Vector2(size.X - padding.Horizontal, size.Y - padding.Vertical);
        var controlMain = main == 0 ? childControlWidth : childControlHeight;
        var controlCross = cross == 0 ? childControlWidth : childControlHeight;
        var expandMain = main == 0 ? childForceExpandWidth : childForceExpandHeight;
        var expandCross = cross == 0 ? childForceExpandWidth : childForceExpandHeight;
        var n = children.Count;
        // Reverses the caller's list in place, so its order is changed after the call.
        if (reverseArrangement) children.Reverse();

        // Larger groups use the heap to keep stack use bounded.
        Span<float> sizes = n <= 64 ? stackalloc float[n] : new float[n];
        var total = spacing * (n - 1);
        for (var i = 0; i < n; i++)
        {
            var rt = children[i];
            sizes[i] = controlMain ? LayoutSizes.Preferred(rt.SceneObject, main, rt) : LayoutSizes.Current(rt, main);
            total += sizes[i];
        }
        var innerMain = main == 0 ? inner.X : inner.Y;
        var innerCross = cross == 0 ? inner.X : inner.Y;
        var spare = innerMain - total;
        // Two children of 80 and 100 with spacing 20 total 200; an inner length of 300 leaves 100
        // spare, so each slot grows by 50. With no children the float division cannot throw and
        // its result goes unused.
        var extra = expandMain && spare > 0 ? spare / n : 0f;
        var mainAlign = main == 0 ? AlignX : AlignY;
        var crossAlign = cross == 0 ? AlignX : AlignY;
        // Expanded slots already fill the inner length, so only an unexpanded row is shifted. A
        // negative spare shifts it too, spreading the overflow by alignment.
        var pos = (main == 0 ? padding.left : padding.top) + (extra > 0 ? 0 : spare * mainAlign);

        for (var i = 0; i < n; i++)
        {
            var rt = children[i];
            var slot = sizes[i] + extra;
            var length = controlMain ? slot : sizes[i];
            // Zero for a controlled child, which fills its slot. An uncontrolled 80 in a slot of
            // 130 moves by 25 at alignment 0.5.
            var offsetInSlot = (slot - length) * mainAlign;
            // Expansion across the axis matters only for controlled children; the others keep
            // their size even when it exceeds the inner space.
            var crossSize = controlCross
                ? expandCross ? innerCross : MathF.Min(LayoutSizes.Preferred(rt.SceneObject, cross, rt), innerCross)
                : LayoutSizes.Current(rt, cross);
            var crossPos = (cross == 0 ? padding.left : padding.top) + (innerCross - crossSize) * crossAlign;
            if (main == 1) Place(rt, crossPos, pos + offsetInSlot, crossSize, length);
            else Place(rt, pos + offsetInSlot, crossPos, length, crossSize);
            // Advances by the slot, not the length, so room left around an uncontrolled child is
            // kept.
            pos += slot + spacing;
        }
    }

    private protected override float Preferred(int axis, List<RectTransform> children)
    {
        var main = IsVertical ? 1 : 0;
        var control = axis == 0 ? childControlWidth : childControlHeight;
        float total = 0;
        foreach (var rt in children)
        {
            var s = control ? LayoutSizes.Preferred(rt.SceneObject, axis, rt) : LayoutSizes.Current(rt, axis);
            // Lengths add up along the main axis, while across it the largest child decides.
            total = axis == main ? total + s : MathF.Max(total, s);
        }
        if (axis == main && children.Count > 1) total += spacing * (children.Count - 1);
        return total + (axis == 0 ? padding.Horizontal : padding.Vertical);
    }
}
