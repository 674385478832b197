using Quirk.Engine.Core;

namespace Quirk.Engine.UI;

/// <summary>Preferred sizes of layout children, from layout elements, layout groups, texts and images.</summary>
internal static class LayoutSizes
{
    /// <summary>The size an object would like along an axis (0 width, 1 height); its current size when nothing says.</summary>
    public static float Preferred(SceneObject o, int axis, RectTransform rt, bool exceptFitter = false)
    {
        var element = Element(o);
        if (element is { Enabled: true })
        {
            var given = axis == 0 ? element.preferredWidth : element.preferredHeight;
            if (given >= 0) return given;
        }
        var group = Group(o);
        if (group is { Enabled: true }) return axis == 0 ? group.PreferredWidth : group.PreferredHeight;
        if (!exceptFitter && Fitter(o) is { Enabled: true }) return Current(rt, axis);
        // By index: an enumerator over the list interface would be allocated on every call.
        var components = o.Components;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is ILayoutElement source and Behaviour { Enabled: true } and not LayoutGroup)
                return axis == 0 ? source.PreferredWidth : source.PreferredHeight;
        return Current(rt, axis);
    }

    // The first live component of each kind, as GetComponent gives it, looked up every frame of a
    // layout without its generic cast.
    public static LayoutElement? Element(SceneObject o)
    {
        foreach (var c in o.ComponentList)
            if (c is LayoutElement e && !e.IsDestroyed) return e;
        return null;
    }

    public static LayoutGroup? Group(SceneObject o)
    {
        foreach (var c in o.ComponentList)
            if (c is LayoutGroup g && !g.IsDestroyed) return g;
        return null;
    }

    public static ContentSizeFitter? Fitter(SceneObject o)
    {
        foreach (var c in o.ComponentList)
            if (c is ContentSizeFitter f && !f.IsDestroyed) return f;
        return null;
    }

    public static float Current(RectTransform rt, int axis)
    {
        var size = rt.Rect.Size;
        return axis == 0 ? size.X : size.Y;
    }

    /// <summary>The children a layout group places: active, rectangle transforms, not ignoring layout.</summary>
    public static void Children(RectTransform parent, List<RectTransform> into)
    {
        into.Clear();
        var children = parent.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (child is not RectTransform rt || child.IsDestroyed || !child.SceneObject.ActiveSelf) continue;
            if (Element(child.SceneObject) is { Enabled: true, ignoreLayout: true }) continue;
            into.Add(rt);
        }
    }
}
