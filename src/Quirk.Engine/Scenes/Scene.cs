using Quirk.Engine.Core;

namespace Quirk.Engine.Scenes;

/// <summary>A loaded scene: a name, its place in the build list, and its root objects in order.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> roots = new();

    internal Scene(string name, int buildIndex, bool keepScene = false)
    {
        Name = name;
        BuildIndex = buildIndex;
        IsKeepScene = keepScene;
    }

    public string Name { get; }

    /// <summary>Index in the build list, or -1 for a scene outside it.</summary>
    public int BuildIndex { get; }

    public bool IsLoaded { get; internal set; } = true;

    /// <summary>The scene that holds objects kept across loads.</summary>
    public bool IsKeepScene { get; }

    public IReadOnlyList<SceneObject> RootObjects => roots;

    internal List<SceneObject> Roots => roots;

    internal void AddRootObject(SceneObject o)
    {
        if (o.scene == this) return;
        o.scene?.RemoveRootObject(o);
        o.scene = this;
        roots.Add(o);
    }

    internal void RemoveRootObject(SceneObject o)
    {
        if (o.scene != this) return;
        roots.Remove(o);
        o.scene = null;
    }

    internal void MoveRoot(SceneObject o, int index)
    {
        if (!roots.Remove(o)) return;
        roots.Insert(Math.Clamp(index, 0, roots.Count), o);
        o.World.HierarchyVersion++;
    }

    public override string ToString() => Name;
}
