using Quirk.Engine.Core;

namespace Quirk.Engine.UI;

/// <summary>Preferred sizes of layout children, from layout elements, layout groups, texts and images.</summary>
internal static class LayoutSizes
{
    /// <summary>The size an object would like along an axis (0 width, 1 height); its current size when nothing says.</summary>
    public static float Preferred(SceneObject o, int axis, RectTransform rt, bool exceptFitter = false)
    {
        var element = o.GetComponent<LayoutElement>();
        if (element is { Enabled: true })
        {
            var given = axis == 0 ? element.preferredWidth : element.preferredHeight;
            if (given >= 0) return given;
        }
        var group = o.GetComponent<LayoutGroup>();
        if (group is { Enabled: true }) return axis == 0 ? group.PreferredWidth : group.PreferredHeight;
        if (!exceptFitter && o.GetComponent<ContentSizeFitter>() is { Enabled: true }) return Current(rt, axis);
        // By index: an enumerator over the list interface would be allocated on every call.
        var components = o.Components;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is ILayoutElement source and Behaviour { Enabled: true } and not LayoutGroup)
                return axis == 0 ? source.PreferredWidth : source.PreferredHeight;
        return Current(rt, axis);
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
            if (child.SceneObject.GetComponent<LayoutElement>() is { Enabled: true, ignoreLayout: true }) continue;
            into.Add(rt);
        }
    }
}
