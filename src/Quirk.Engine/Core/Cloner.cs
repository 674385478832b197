using System.Collections;
using System.Collections.Concurrent;

namespace Quirk.Engine.Core;

/// <summary>
/// Deep copies of object trees: new scene objects and components, authored values copied,
/// references into the copied tree remapped to the copies, assets and outside objects shared.
/// </summary>
internal sealed class Cloner
{
    private static readonly ConcurrentDictionary<Type, Func<object>> Factories = new();

    private readonly World world;
    private readonly Dictionary<EngineObject, EngineObject> map = new(ReferenceEqualityComparer.Instance);
    private readonly List<(Component Source, Component Copy)> pairs = new();
    private bool makeAssets;

    public Cloner(World world) => this.world = world;

    /// <summary>
    /// Builds a detached copy of the tree; nothing in it wakes until <see cref="Wake"/>. With
    /// <paramref name="asAsset"/> the copy is a template asset itself (a template inside a template).
    /// </summary>
    public SceneObject Copy(SceneObject source, bool asAsset = false) => CopyAll([source], asAsset)[0];

    /// <summary>Copies several trees at once, so references between them point at the copies (the roots of a scene).</summary>
    public List<SceneObject> CopyAll(IReadOnlyList<SceneObject> sources, bool asAsset = false)
    {
        try
        {
            return CopyTrees(sources, asAsset);
        }
        finally
        {
            Reset();
        }
    }

    /// <summary>Copies an asset or a live object into the active scene (or under a parent) and wakes it.</summary>
    public T Instantiate<T>(T original, Transform? parent) where T : EngineObject
    {
        ArgumentNullException.ThrowIfNull(original);
        if (original.IsDestroyed) throw new InvalidOperationException($"cannot copy destroyed object {original.Name}");
        var (root, component) = original switch
        {
            SceneObject so => (so, (Component?)null),
            Component c => (c.SceneObject, c),
            _ => throw new ArgumentException($"cannot copy {original.GetType().Name}"),
        };

        SceneObject copy;
        Component? copiedComponent = null;
        try
        {
            copy = CopyTrees([root], asAsset: false)[0];
            if (component is not null) copiedComponent = (Component)map[component];
        }
        finally
        {
            Reset();
        }
        copy.Name = root.Name + "(Clone)";

        if (parent is not null)
        {
            parent.AttachChildRaw(copy.Transform);
        }
        else
        {
            if (!root.IsAsset && root.Transform.Parent is not null)
            {
                copy.Transform.LocalPosition = root.Transform.Position;
                copy.Transform.LocalRotation = root.Transform.Rotation;
                copy.Transform.LocalScale = root.Transform.LossyScale;
            }
            world.Scenes.ActiveScene.AddRootObject(copy);
        }
        world.HierarchyVersion++;
        Wake(copy);
        return component is null ? (T)(EngineObject)copy : (T)(EngineObject)copiedComponent!;
    }

    /// <summary>Wakes a placed copy: Awake and OnEnable run object by object, parents first.</summary>
    public void Wake(SceneObject copy) => WakeAll([copy]);

    /// <summary>Wakes placed copies together, so each one's Awake already sees all of them active.</summary>
    public void WakeAll(IReadOnlyList<SceneObject> copies)
    {
        foreach (var copy in copies) copy.SetActiveInHierarchyRaw(false);
        SceneObject.RefreshActive(copies);
    }

    private List<SceneObject> CopyTrees(IReadOnlyList<SceneObject> sources, bool asAsset)
    {
        makeAssets = asAsset;
        var copies = new List<SceneObject>(sources.Count);
        foreach (var source in sources) copies.Add(CopyTree(source));
        foreach (var (src, dst) in pairs) CopyFields(src, dst);
        return copies;
    }

    private void Reset()
    {
        map.Clear();
        pairs.Clear();
        makeAssets = false;
    }

    private SceneObject CopyTree(SceneObject source)
    {
        var copy = new SceneObject(world, source.Name, asset: makeAssets, place: false)
        {
            Layer = source.Layer,
        };
        copy.SetActiveRaw(source.ActiveSelf);
        map[source] = copy;

        var srcTransform = source.Transform;
        if (srcTransform.GetType() != typeof(Transform))
            copy.AddComponent((Component)Create(srcTransform.GetType()));
        copy.Transform.CopyLocalFrom(srcTransform);
        map[srcTransform] = copy.Transform;
        pairs.Add((srcTransform, copy.Transform));

        foreach (var c in source.Components)
        {
            if (c is Transform || c.IsDestroyed) continue;
            var cc = (Component)Create(c.GetType());
            copy.AddComponent(cc);
            if (c is Behaviour sb) ((Behaviour)cc).SetEnabledRaw(sb.Enabled);
            map[c] = cc;
            pairs.Add((c, cc));
        }

        foreach (var child in source.Transform.Children)
        {
            if (child.IsDestroyed) continue;
            var childCopy = CopyTree(child.SceneObject);
            copy.Transform.AttachChildRaw(childCopy.Transform);
        }
        return copy;
    }

    private void CopyFields(object source, object target)
    {
        foreach (var f in AuthoredFields.Of(source.GetType()))
        {
            var value = f.Field.GetValue(source);
            f.Field.SetValue(target, Convert(value, f.Kind, f.Type, f.ElementType));
        }
    }

    private object? Convert(object? value, FieldKind kind, Type type, Type? elementType)
    {
        if (value is null) return null;
        switch (kind)
        {
            case FieldKind.Value:
                return value;
            case FieldKind.Shared:
                // A live copy's texture fields are textures its rules will read: have their pixels ready.
                if (!makeAssets && value is Rendering.Texture2D texture) texture.Preload();
                return value;
            case FieldKind.Reference:
                return value is EngineObject eo && map.TryGetValue(eo, out var mapped) ? mapped : value;
            case FieldKind.List:
                return CopyList((IList)value, type, elementType!);
            default:
                return CopyRecord(value);
        }
    }

    private object CopyList(IList source, Type listType, Type elementType)
    {
        var kind = AuthoredFields.KindOf(elementType);
        var innerElement = kind == FieldKind.List ? AuthoredFields.ElementTypeOf(elementType) : null;
        if (listType.IsArray)
        {
            var arr = Array.CreateInstance(elementType, source.Count);
            for (var i = 0; i < source.Count; i++) arr.SetValue(Convert(source[i], kind, elementType, innerElement), i);
            return arr;
        }
        var list = (IList)Create(listType);
        foreach (var item in source) list.Add(Convert(item, kind, elementType, innerElement));
        return list;
    }

    private object CopyRecord(object source)
    {
        var type = source.GetType();
        if (AuthoredFields.KindOf(type) != FieldKind.Record) return source;
        if (source is IDictionary dictionary) return CopyDictionary(dictionary, type);
        var copy = Create(type);
        CopyFields(source, copy);
        return copy;
    }

    private IDictionary CopyDictionary(IDictionary source, Type type)
    {
        var valueType = type.IsGenericType ? type.GetGenericArguments()[^1] : typeof(object);
        var kind = AuthoredFields.KindOf(valueType);
        var innerElement = kind == FieldKind.List ? AuthoredFields.ElementTypeOf(valueType) : null;
        var copy = (IDictionary)Create(type);
        foreach (DictionaryEntry e in source) copy[e.Key] = Convert(e.Value, kind, valueType, innerElement);
        return copy;
    }

    private static object Create(Type type) => Factories.GetOrAdd(type, MakeFactory)();

    private static Func<object> MakeFactory(Type type)
    {
        if (type.GetConstructor(Type.EmptyTypes) is null)
            throw new InvalidOperationException($"{type.Name} needs a constructor without arguments to be copied");
        // The runtime keeps a fast constructor call per type; compiling one of our own costs more on first use than it saves.
        return () => Activator.CreateInstance(type)!;
    }
}
