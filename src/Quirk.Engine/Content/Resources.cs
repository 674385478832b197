using Quirk.Engine.Core;

namespace Quirk.Engine.Content;

/// <summary>Content of the current world by resource path.</summary>
public static class Resources
{
    public static T? Load<T>(string path) where T : class => World.Current.Resources.Load<T>(path);

    /// <summary>Says that <paramref name="template"/> will be copied into the scene soon, for <paramref name="slot"/> (a host gets its pictures ready).</summary>
    public static void Anticipate(SceneObject? template, string slot) => World.Current.Resources.Anticipate(template, slot);

    /// <summary>Says that <paramref name="objects"/> will show soon, for <paramref name="slot"/>.</summary>
    public static void Anticipate(IReadOnlyList<SceneObject> objects, string slot) => World.Current.Resources.Anticipate(objects, slot);
}
