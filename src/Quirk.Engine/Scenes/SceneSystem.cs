using Quirk.Engine.Core;

namespace Quirk.Engine.Scenes;

/// <summary>The scenes of one world: the active scene, the kept objects, the build list and pending loads.</summary>
public sealed class SceneSystem
{
    public const string BuildListPath = "Scenes/BuildList";

    private readonly World world;
    private readonly Queue<(SceneLoadOperation Op, SceneAsset Asset)> pending = new();
    private readonly Dictionary<string, SceneAsset> registered = new(StringComparer.Ordinal);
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

    /// <summary>Replaces the build list read from content (scenes built in code, tests).</summary>
    public void SetBuildList(IEnumerable<string> sceneNames) => buildList = sceneNames.ToList();

    /// <summary>Makes a scene built in code loadable by its name; it is found before any scene file of that name.</summary>
    public void Register(SceneAsset scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        registered[scene.Name] = scene;
    }

    internal void AddRoot(SceneObject o) => ActiveScene.AddRootObject(o);

    /// <summary>Asks for the scene at this build index; it loads at the start of the next frame.</summary>
    public SceneLoadOperation LoadAsync(int buildIndex)
    {
        var scenes = BuildScenes;
        if (buildIndex < 0 || buildIndex >= scenes.Count)
            throw new ArgumentOutOfRangeException(nameof(buildIndex), $"no scene with build index {buildIndex}");
        return Enqueue(new SceneLoadOperation(scenes[buildIndex], buildIndex));
    }

    /// <summary>Asks for the scene of this name; it loads at the start of the next frame.</summary>
    /// <exception cref="ArgumentException">There is no such scene.</exception>
    public SceneLoadOperation LoadAsync(string name)
    {
        var index = IndexOf(name);
        return Enqueue(new SceneLoadOperation(name, index));
    }

    // The scene is looked up when it is asked for, so a wrong name fails at the call and not in a later frame.
    private SceneAsset FindScene(string name)
    {
        if (registered.TryGetValue(name, out var scene)) return scene;
        return world.Resources.Load<SceneAsset>("Scenes/" + name)
               ?? throw new ArgumentException($"scene {name} not found", nameof(name));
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
        pending.Enqueue((op, FindScene(op.SceneName)));
        return op;
    }

    /// <summary>Loads a scene now, replacing the active one.</summary>
    public void LoadNow(string name) => Load(new SceneLoadOperation(name, IndexOf(name)), FindScene(name));

    /// <summary>Completes the loads asked for in earlier frames.</summary>
    internal void ProcessPending()
    {
        var n = pending.Count;
        for (var i = 0; i < n; i++)
        {
            var (op, asset) = pending.Dequeue();
            Load(op, asset);
        }
    }

    /// <summary>The authored scene the active scene was loaded from.</summary>
    public SceneAsset? ActiveAsset { get; private set; }

    private void Load(SceneLoadOperation op, SceneAsset asset)
    {
        ActiveAsset = asset;
        world.Perf?.Mark("scene " + asset.Name);
        var old = ActiveScene;
        var scene = new Scene(asset.Name, op.BuildIndex);
        // Objects made while the old scene is torn down belong to the new one.
        ActiveScene = scene;
        while (old.Roots.Count > 0)
        {
            var root = old.Roots[0];
            world.Lifecycle.DestroyImmediate(root);
            if (old.Roots.Count > 0 && old.Roots[0] == root) old.Roots.RemoveAt(0);
        }
        old.IsLoaded = false;
        // One copy for all roots, so that references between the roots point at the copies.
        var copies = world.Cloner.CopyAll(asset.Roots);
        foreach (var copy in copies) scene.AddRootObject(copy);
        world.Cloner.WakeAll(copies);
        world.HierarchyVersion++;
        op.Complete(world);
        if (SceneLoaded is { } loaded)
        {
            foreach (var handler in loaded.GetInvocationList())
            {
                try { ((Action<Scene, LoadSceneMode>)handler)(scene, LoadSceneMode.Single); }
                catch (Exception e) { world.ReportException("scene-loaded handler", e); }
            }
        }
    }
}
