using Quirk.Engine.Core;

namespace Quirk.Engine.Scenes;

/// <summary>The scenes of one world: the active scene, the kept objects, the build list and pending loads.</summary>
public sealed class SceneSystem
{
    public const string BuildListPath = "Scenes/BuildList";

    private readonly World world;
    private readonly Queue<SceneLoadOperation> pending = new();
    private List<string>? buildList;

    internal SceneSystem(World world)
    {
        this.world = world;
        ActiveScene = new Scene("", -1);
        KeepScene = new Scene("KeepAcrossLoads", -1, keepScene: true);
    }

    public Scene ActiveScene { get; private set; }

    public Scene KeepScene { get; }

    /// <summary>Raised after a scene's objects have been created and woken.</summary>
    public event Action<Scene, LoadSceneMode>? SceneLoaded;

    public IEnumerable<Scene> LoadedScenes
    {
        get
        {
            yield return ActiveScene;
            yield return KeepScene;
        }
    }

    public IReadOnlyList<string> BuildScenes => buildList ??= LoadBuildList();

    private List<string> LoadBuildList()
    {
        var list = world.Resources.Load<BuildList>(BuildListPath);
        return list?.scenes ?? new List<string>();
    }

    internal void AddRoot(SceneObject o) => ActiveScene.AddRootObject(o);

    public SceneLoadOperation LoadAsync(int buildIndex)
    {
        var scenes = BuildScenes;
        if (buildIndex < 0 || buildIndex >= scenes.Count)
            throw new ArgumentOutOfRangeException(nameof(buildIndex), $"no scene with build index {buildIndex}");
        return Enqueue(new SceneLoadOperation(scenes[buildIndex], buildIndex));
    }

    public SceneLoadOperation LoadAsync(string name)
    {
        var index = IndexOf(name);
        return Enqueue(new SceneLoadOperation(name, index));
    }

    private int IndexOf(string name)
    {
        var scenes = BuildScenes;
        for (var i = 0; i < scenes.Count; i++)
            if (scenes[i] == name) return i;
        return -1;
    }

    private SceneLoadOperation Enqueue(SceneLoadOperation op)
    {
        pending.Enqueue(op);
        return op;
    }

    /// <summary>Loads a scene now, replacing the active one.</summary>
    public void LoadNow(string name) => Load(new SceneLoadOperation(name, IndexOf(name)));

    /// <summary>Completes the loads asked for in earlier frames.</summary>
    internal void ProcessPending()
    {
        var n = pending.Count;
        for (var i = 0; i < n; i++) Load(pending.Dequeue());
    }

    private void Load(SceneLoadOperation op)
    {
        var asset = world.Resources.Load<SceneAsset>("Scenes/" + op.SceneName)
                    ?? throw new InvalidOperationException($"scene {op.SceneName} not found");
        var old = ActiveScene;
        foreach (var root in old.Roots.ToArray())
            world.Lifecycle.DestroyImmediate(root);
        old.IsLoaded = false;
        var scene = new Scene(asset.Name, op.BuildIndex);
        ActiveScene = scene;
        // One copy for all roots, so that references between the roots point at the copies.
        var copies = world.Cloner.CopyAll(asset.Roots);
        foreach (var copy in copies) scene.AddRootObject(copy);
        foreach (var copy in copies)
            if (!copy.IsDestroyed) world.Cloner.Wake(copy);
        world.HierarchyVersion++;
        op.Complete();
        SceneLoaded?.Invoke(scene, LoadSceneMode.Single);
    }
}
