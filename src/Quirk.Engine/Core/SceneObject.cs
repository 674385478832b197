using Quirk.Engine.Scenes;

namespace Quirk.Engine.Core;

/// <summary>A named node of a scene: a transform, a layer, an own active flag and a list of components.</summary>
public sealed class SceneObject : EngineObject
{
    private readonly List<Component> components = new();
    private bool activeSelf = true;
    private bool activeInHierarchy;
    private Transform transform;

    internal readonly World World;
    internal Scene? scene;
    internal bool finalized;

    /// <summary>Creates an empty active object at the top of the active scene of the current world.</summary>
    public SceneObject(string name = "SceneObject") : this(World.Current, name, asset: false, place: true)
    {
    }

    /// <summary>
    /// An asset is a template that never wakes. A live object that is not placed stays outside every
    /// scene, inactive, until its maker attaches it and wakes it (copies are assembled that way).
    /// </summary>
    internal SceneObject(World world, string name, bool asset, bool place)
    {
        World = world;
        Name = name;
        IsAsset = asset;
        transform = new Transform();
        transform.Attach(this);
        components.Add(transform);
        if (!asset && place)
        {
            World.Scenes.AddRoot(this);
            activeInHierarchy = true;
        }
    }

    /// <summary>An empty template asset of the current world, for trees and scenes built in code.</summary>
    public static SceneObject CreateTemplate(string name) => new(World.Current, name, asset: true, place: false);

    /// <summary>Template assets belong to no scene and never wake.</summary>
    public bool IsAsset { get; }

    public Transform Transform => transform;

    public int Layer { get; set; }

    public bool ActiveSelf => activeSelf;

    public bool ActiveInHierarchy => activeInHierarchy;

    public bool IsKeptAcrossLoads => Scene?.IsKeepScene == true;

    /// <summary>The scene of this object's root, or null for assets.</summary>
    public Scene? Scene => Transform.Root.SceneObject.scene;

    public IReadOnlyList<Component> Components => components;

    /// <summary>The components themselves, for the engine's hot loops (no interface calls).</summary>
    internal List<Component> ComponentList => components;

    public void SetActive(bool value)
    {
        if (activeSelf == value) return;
        activeSelf = value;
        if (!IsDestroyed) RefreshActive();
    }

    /// <summary>Child at a path of names ("Ground/Tips/TipsText").</summary>
    public SceneObject? Find(string path) => Transform.Find(path)?.SceneObject;

    /// <summary>First active object with this name among the loaded scenes; a path with "/" starts at a root.</summary>
    public static SceneObject? FindByName(string nameOrPath) => World.Current.FindByName(nameOrPath);

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a concrete component class");
        return AddComponent((Component)Activator.CreateInstance(type)!);
    }

    internal Component AddComponent(Component c)
    {
        if (IsDestroyed) throw new InvalidOperationException($"cannot add {c.GetType().Name} to destroyed object {Name}");
        if (c is Transform t)
        {
            ReplaceTransform(t);
            return t;
        }
        c.Attach(this);
        components.Add(c);
        if (!IsAsset) World.Lifecycle.OnComponentAdded(c);
        return c;
    }

    /// <summary>Swaps the transform for one of another kind (a rectangle transform), keeping place and hierarchy.</summary>
    public T UseTransform<T>() where T : Transform, new()
    {
        if (transform is T existing) return existing;
        return (T)ReplaceTransform(new T());
    }

    private Transform ReplaceTransform(Transform t)
    {
        t.Attach(this);
        t.TakeOver(transform);
        var old = transform;
        old.IsDestroyed = true;
        old.removed = true;
        if (!IsAsset) World.Lifecycle.Forget(old);
        transform = t;
        components[0] = t;
        if (!IsAsset) World.Lifecycle.OnComponentAdded(t);
        return t;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (!c.IsDestroyed && c is T t) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in components)
            if (!c.IsDestroyed && type.IsInstanceOfType(c)) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components)
            if (!c.IsDestroyed && c is T t) list.Add(t);
        return list;
    }

    /// <summary>This object's and its descendants' components, depth first; inactive objects only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (IsDestroyed || (!includeInactive && !activeInHierarchy && !IsAsset)) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in transform.Children)
        {
            var found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (IsDestroyed || (!includeInactive && !activeInHierarchy && !IsAsset)) return;
        foreach (var c in components)
            if (!c.IsDestroyed && c is T t) list.Add(t);
        foreach (var child in transform.Children)
            child.SceneObject.CollectInChildren(list, includeInactive);
    }

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = transform; t is not null; t = t.Parent)
        {
            var o = t.SceneObject;
            if (!includeInactive && !o.activeInHierarchy && !o.IsAsset) continue;
            var found = o.GetComponent<T>();
            if (found is not null) return found;
        }
        return null;
    }

    internal void RemoveComponentRaw(Component c) => components.Remove(c);

    internal int RootIndex() => scene?.Roots.IndexOf(this) ?? 0;

    internal void SetRootIndex(int index) => scene?.MoveRoot(this, index);

    internal void OnParentChanged(Transform? oldParent)
    {
        if (IsAsset)
            return;
        if (transform.Parent is null)
        {
            var targetScene = oldParent?.SceneObject.Scene ?? World.Scenes.ActiveScene;
            targetScene.AddRootObject(this);
        }
        else
        {
            scene?.RemoveRootObject(this);
            scene = null;
        }
        World.HierarchyVersion++;
        // Moved under an object that is already destroyed: it goes with it. Moved out from under one: it still goes.
        if (transform.Parent?.SceneObject.IsDestroyed == true && !IsDestroyed) World.Destroy(this);
        else if (IsDestroyed) World.Lifecycle.FinishLater(this);
        RefreshActive();
    }

    /// <summary>Recomputes the active-in-hierarchy flag of this subtree and runs the hooks that the change calls for.</summary>
    internal void RefreshActive() => RefreshActive([this]);

    /// <summary>
    /// Sets the new flags of every changed object under these tops first, then runs the hooks parents
    /// first, so a waking component already sees its whole tree (and its sibling trees) active.
    /// </summary>
    internal static void RefreshActive(IReadOnlyList<SceneObject> tops)
    {
        List<SceneObject>? changed = null;
        foreach (var o in tops) o.CollectActiveChanges(ref changed);
        if (changed is null) return;
        var world = changed[0].World;
        world.HierarchyVersion++;
        // The hooks may change the hierarchy again; each object is handled as it stands when its turn comes.
        foreach (var o in changed)
        {
            if (o.activeInHierarchy) world.Lifecycle.OnObjectActivated(o);
            else world.Lifecycle.OnObjectDeactivated(o);
        }
    }

    private void CollectActiveChanges(ref List<SceneObject>? changed)
    {
        var parentActive = transform.Parent is null ? !IsAsset : transform.Parent.SceneObject.activeInHierarchy;
        var now = activeSelf && parentActive && !IsDestroyed;
        if (now == activeInHierarchy) return;
        activeInHierarchy = now;
        (changed ??= new List<SceneObject>()).Add(this);
        foreach (var c in transform.Children) c.SceneObject.CollectActiveChanges(ref changed);
    }

    /// <summary>Sets the active flag without running hooks; used while a copy is being assembled.</summary>
    internal void SetActiveRaw(bool value) => activeSelf = value;

    internal void SetActiveInHierarchyRaw(bool value) => activeInHierarchy = value;
}
