using Quirk.Engine.Core;

namespace Quirk.Engine.Scenes;

/// <summary>An authored scene: its name and the template trees of its root objects.</summary>
public sealed class SceneAsset
{
    public SceneAsset(string name, IReadOnlyList<SceneObject> roots)
    {
        Name = name;
        Roots = roots;
    }

    public string Name { get; }

    public IReadOnlyList<SceneObject> Roots { get; }

    /// <summary>A development scene that runs on its own: a run that starts in it skips the start-up hooks.</summary>
    public bool Standalone { get; init; }
}
