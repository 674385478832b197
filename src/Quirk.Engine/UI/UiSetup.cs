/*
 * Gives an object a RectTransform when it lacks one, and reads from a component type's attribute
 * whether it needs one.
 */
using Quirk.Engine.Core;

namespace Quirk.Engine.UI;

internal static class UiSetup
{
    public static void EnsureRectTransform(SceneObject o)
    {
        if (o.Transform is not RectTransform) o.UseTransform<RectTransform>();
    }

    public static bool NeedsRectTransform(Type componentType) => componentType.IsDefined(typeof(RequireRectTransformAttribute), inherit: true);
}
