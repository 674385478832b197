using Quirk.Engine.Core;

namespace Quirk.Engine.Content;

/// <summary>Content of the current world by resource path.</summary>
public static class Resources
{
    public static T? Load<T>(string path) where T : class => World.Current.Resources.Load<T>(path);
}
