/*
 * Builds the object tree of a template or a scene from one YAML file, in two passes. BuildObject
 * recurses through the nodes, creating or copying an object, placing it, attaching it to its
 * parent and adding its components, and queues a Pending record for each component entry.
 * BindFields then goes through that queue and lets the ValueReader set the fields. The queue and
 * the ValueReader's settings belong to a single file, so ReadTemplate and ReadScene, the two ways
 * in, make a new reader per call. Both return null for a missing file and throw a
 * ContentException, built by ValueReader.Fail, for content they reject.
 */
using System.Numerics;
using System.Reflection;
using Quirk.Engine.Core;
using Quirk.Engine.Scenes;
using Quirk.Engine.UI;
using YamlDotNet.RepresentationModel;

namespace Quirk.Engine.Content;

/// <summary>
/// Reads the object trees of templates and scenes. Objects and components are made first, as
/// assets that never wake; fields are set once the whole tree exists, so child paths resolve
/// wherever they point.
/// </summary>
internal sealed class TreeReader
{
    private const string DefaultObjectName = "SceneObject";

    /// <summary>The keys an object of a tree may have.</summary>
    public static readonly HashSet<string> ObjectKeys = new(StringComparer.Ordinal)
    {
        "name", "active", "layer", "position", "rotation", "scale", "rect", "components", "children", "template",
    };

    /// <summary>
    /// Keys of a component entry that AddComponents handles itself. BindFields passes them on to be
    /// skipped; otherwise they would be looked up as authored fields and rejected as unknown.
    /// </summary>
    private static readonly string[] ComponentKeys = ["class", "enabled"];

    private readonly World world;
    private readonly ContentLibrary library;
    private readonly ValueReader values;
    private readonly Cloner cloner;
    /// <summary>
    /// Filled by AddComponents while the tree is built, parents before their children, and emptied
    /// by BindFields.
    /// </summary>
    private readonly List<Pending> pending = new();

    private TreeReader(World world, ContentLibrary library, string file)
    {
        this.world = world;
        this.library = library;
        values = new ValueReader(library, file);
        cloner = new Cloner(world);
    }

    /// <summary>
    /// Root is the top object of the tree that holds the component. It is kept per entry because a
    /// scene has several trees and child paths start from the component's own one.
    /// </summary>
    private readonly record struct Pending(object Target, YamlMappingNode Node, string ObjectPath, string Label, SceneObject Root);

    public static SceneObject? ReadTemplate(World world, ContentLibrary library, string path)
    {
        var file = path + ".yaml";
        if (YamlText.LoadIfExists(library, file) is not { } node) return null;
        var reader = new TreeReader(world, library, file);
        // The mark lets BuildObject refuse a template that contains itself: while "a" is being
        // built, a nested object with template: a raises an error instead of recursing without
        // end. The finally block takes the mark away even when reading fails, so a later attempt
        // is not mistaken for a cycle.
        library.BeginBuilding(path);
        try
        {
            // The callback gives the library the root before its children are built and before
            // fields are set. A field that names this same template is read in BindFields, when
            // the library already has an object for the path.
            var root = reader.BuildObject(node, null, null, LastSegment(path), null,
                r => library.Provide(path, typeof(SceneObject), r));
            reader.BindFields(null);
            return root;
        }
        finally
        {
            library.EndBuilding(path);
        }
    }

    /// <summary>
    /// The file name is the scene's name unless scene: gives another. Keys may come in any order,
    /// since objects are only built in the loop and their fields wait until it ends.
    /// </summary>
    public static SceneAsset? ReadScene(World world, ContentLibrary library, string path)
    {
        var file = path + ".yaml";
        if (YamlText.LoadIfExists(library, file) is not { } node) return null;
        var reader = new TreeReader(world, library, file);
        var v = reader.values;
        if (node is not YamlMappingNode map) throw v.Fail("", null, node, "a scene is a mapping with scene: and objects:");
        var name = LastSegment(path);
        var roots = new List<SceneObject>();
        var standalone = false;
        foreach (var (k, value) in map.Children)
        {
            var key = v.Scalar(k, "", null, "a key");
            switch (key)
            {
                case "scene":
                    name = v.Scalar(value, "", key, "a scene name");
                    break;
                case "standalone":
                    standalone = v.Scalar(value, "", key, "true or false") switch
                    {
                        "true" => true,
                        "false" => false,
                        _ => throw v.Fail("", key, value, "expects true or false"),
                    };
                    break;
                case "objects":
                    // An objects: key with nothing after it gives a scene without roots, not an
                    // error.
                    if (YamlText.IsNull(value)) break;
                    if (value is not YamlSequenceNode seq) throw v.Fail("", key, value, "expects a list of objects");
                    // Passing no tree root makes each listed object the root of its own tree.
                    foreach (var o in seq.Children) roots.Add(reader.BuildObject(o, null, null, DefaultObjectName, null, null));
                    break;
                default:
                    throw v.Fail("", key, k, $"unknown key {key} (a scene has scene:, standalone: and objects:)");
            }
        }
        // Must come after the loop: a component in the first root may refer to an object in the
        // last one.
        reader.BindFields(roots);
        return new SceneAsset(name, roots) { Standalone = standalone };
    }

    /// <summary>
    /// "menus/Title" gives "Title", and a path without a slash is returned whole.
    /// </summary>
    private static string LastSegment(string path)
    {
        var slash = path.LastIndexOf('/');
        return slash < 0 ? path : path[(slash + 1)..];
    }

    /// <summary>
    /// Makes one object and, by recursion, everything below it. A null treeRoot means this object
    /// is the root, and it is then handed down to the descendants. The order matters: the name is
    /// settled first, then placement, attachment, components, the callback and last the children.
    /// </summary>
    private SceneObject BuildObject(YamlNode node, Transform? parent, string? parentPath, string defaultName, SceneObject? treeRoot, Action<SceneObject>? onCreated)
    {
        // Slash-separated path for messages, such as "Menu/Panel". Until the name has been read,
        // the default name stands in for it.
        string PathOf(string name) => parentPath is null ? name : parentPath + "/" + name;

        if (node is not YamlMappingNode map) throw values.Fail(PathOf(defaultName), null, node, $"an object is a mapping, not a {YamlText.Shape(node)}");

        string? name = null;
        YamlNode? templateNode = null;
        // Name and template are needed before the object can be made, wherever they stand in the
        // mapping, so they are collected in a pass of their own. This pass also rejects keys that
        // are not texts or not known, which ApplyPlacement relies on.
        foreach (var (k, v) in map.Children)
        {
            var key = values.Scalar(k, PathOf(defaultName), null, "a key");
            if (!ObjectKeys.Contains(key)) throw values.Fail(PathOf(name ?? defaultName), key, k, $"unknown key {key}");
            if (key == "name") name = values.Scalar(v, PathOf(defaultName), key, "a name");
            else if (key == "template") templateNode = v;
        }

        SceneObject obj;
        var fromTemplate = templateNode is not null;
        if (templateNode is not null)
        {
            var templatePath = ContentLibrary.Normalize(values.Scalar(templateNode, PathOf(name ?? defaultName), "template", "a template path"));
            var here = PathOf(name ?? LastSegment(templatePath));
            if (library.IsBuilding(templatePath)) throw values.Fail(here, "template", templateNode, $"template {templatePath} contains itself");
            var source = library.Load<SceneObject>(templatePath) ?? throw values.Fail(here, "template", templateNode, $"template {templatePath} not found");
            // The changes that follow (name, placement, components, children) go to a copy, so
            // that they do not end up in the template that other objects are copied from. Without
            // a name: key the copy keeps the name it came with.
            obj = cloner.Copy(source, asAsset: true);
            if (name is not null) Rename(obj, name);
        }
        else
        {
            obj = new SceneObject(world, name ?? defaultName, asset: true, place: false);
        }

        // Taken from the object rather than from the name key, because a copied template may have
        // supplied the name.
        var objectPath = PathOf(obj.Name);
        treeRoot ??= obj;
        ApplyPlacement(obj, map, objectPath);
        parent?.AttachChildRaw(obj.Transform);

        if (YamlText.Get(map, "components") is { } components && !YamlText.IsNull(components))
            AddComponents(obj, components, objectPath, treeRoot, fromTemplate);
        onCreated?.Invoke(obj);

        // Children come after components, so they attach to the transform left once a component
        // has asked for a RectTransform. Each entry makes a new object: one named like a child of
        // the copied template is added beside it and does not edit it.
        if (YamlText.Get(map, "children") is { } children && !YamlText.IsNull(children))
        {
            if (children is not YamlSequenceNode seq) throw values.Fail(objectPath, "children", children, "expects a list of objects");
            foreach (var child in seq.Children)
                BuildObject(child, obj.Transform, objectPath, DefaultObjectName, treeRoot, null);
        }
        return obj;
    }

    /// <summary>
    /// Components hold a Name of their own, so it is set along with the object's; otherwise they
    /// would keep the template's name.
    /// </summary>
    private static void Rename(SceneObject obj, string name)
    {
        obj.Name = name;
        foreach (var c in obj.Components) c.Name = name;
    }

    /// <summary>
    /// Sets only what the mapping gives, so a copied template keeps its own values for absent keys.
    /// Keys without a case here, such as components and children, are dealt with in BuildObject.
    /// </summary>
    private void ApplyPlacement(SceneObject obj, YamlMappingNode map, string objectPath)
    {
        var t = obj.Transform;
        foreach (var (k, v) in map.Children)
        {
            // The cast holds because BuildObject has already read these keys through Scalar.
            var key = ((YamlScalarNode)k).Value;
            switch (key)
            {
                case "active":
                    obj.SetActiveRaw((bool)values.Read(v, typeof(bool), objectPath, key)!);
                    break;
                case "layer":
                    obj.Layer = ReadLayer(v, objectPath);
                    break;
                case "position":
                    t.LocalPosition = (Vector3)values.Read(v, typeof(Vector3), objectPath, key)!;
                    break;
                case "rotation":
                    t.LocalRotation = (Quaternion)values.Read(v, typeof(Quaternion), objectPath, key)!;
                    break;
                case "scale":
                    // A missing third number becomes 1, so [2, 3] gives (2, 3, 1). Reading it as a
                    // plain Vector3 would put 0 there and flatten the object.
                    var s = values.ReadFloats(v, 2, 3, objectPath, key);
                    t.LocalScale = new Vector3(s[0], s[1], s.Length > 2 ? s[2] : 1f);
                    break;
                case "rect":
                    ReadRect(obj, v, objectPath);
                    break;
            }
        }
    }

    /// <summary>
    /// Text that parses as a whole number is taken as a layer index and range-checked; only other
    /// text is looked up as a name, where a negative result means unknown.
    /// </summary>
    private int ReadLayer(YamlNode node, string objectPath)
    {
        var s = values.Scalar(node, objectPath, "layer", "a layer name or number");
        if (int.TryParse(s, out var number))
        {
            if (number < 0 || number >= Layers.Count) throw values.Fail(objectPath, "layer", node, $"layer {number} is not from 0 to {Layers.Count - 1}");
            return number;
        }
        var layer = Layers.NameToLayer(world, s);
        return layer >= 0 ? layer : throw values.Fail(objectPath, "layer", node, $"unknown layer {s} (layers are named in {Layers.SettingsPath})");
    }

    private void ReadRect(SceneObject obj, YamlNode node, string objectPath)
    {
        if (node is not YamlMappingNode map) throw values.Fail(objectPath, "rect", node, "expects a mapping of anchorMin, anchorMax, pivot, position and size");
        var rt = obj.UseTransform<RectTransform>();
        foreach (var (k, v) in map.Children)
        {
            var key = values.Scalar(k, objectPath, "rect", "a key");
            var field = "rect." + key;
            // A local function, so the value is read only once the key has matched: a misspelt key
            // is reported as unknown, not as a bad vector.
            Vector2 Vec() => (Vector2)values.Read(v, typeof(Vector2), objectPath, field)!;
            switch (key)
            {
                case "anchorMin": rt.AnchorMin = Vec(); break;
                case "anchorMax": rt.AnchorMax = Vec(); break;
                case "pivot": rt.Pivot = Vec(); break;
                case "position": rt.AnchoredPosition = Vec(); break;
                case "size": rt.SizeDelta = Vec(); break;
                default: throw values.Fail(objectPath, field, k, $"unknown key {key} (rect has anchorMin, anchorMax, pivot, position and size)");
            }
        }
    }

    private void AddComponents(SceneObject obj, YamlNode node, string objectPath, SceneObject treeRoot, bool fromTemplate)
    {
        if (node is not YamlSequenceNode seq) throw values.Fail(objectPath, "components", node, "expects a list of components");
        for (var i = 0; i < seq.Children.Count; i++)
        {
            var entry = seq.Children[i];
            var where = $"components[{i}]";
            if (entry is not YamlMappingNode map) throw values.Fail(objectPath, where, entry, "a component is a mapping with class: and its fields");
            var classNode = YamlText.Get(map, "class") ?? throw values.Fail(objectPath, where, entry, "a component needs a class");
            var type = FindComponentClass(classNode, objectPath);

            // On a copied template, a class it already has means setting that component's fields.
            Component? component = null;
            // Only the exact class matches, not a derived one, and the first match wins.
            // Components added by earlier entries count too, so two entries of one class on a
            // copied template both set the same component, while on a plain object they make two.
            if (fromTemplate)
                foreach (var c in obj.Components)
                    if (c.GetType() == type) { component = c; break; }
            if (component is null)
            {
                if (UiSetup.NeedsRectTransform(type)) obj.UseTransform<RectTransform>();
                component = Create(type, classNode, objectPath);
                obj.AddComponent(component);
            }

            // Without the key the state is left alone, so a copied component stays as enabled or
            // disabled as it was in the template.
            if (YamlText.Get(map, "enabled") is { } enabled)
            {
                if (component is not Behaviour b) throw values.Fail(objectPath, type.Name + ".enabled", enabled, $"{type.Name} is not a behaviour and cannot be disabled");
                b.SetEnabledRaw((bool)values.Read(enabled, typeof(bool), objectPath, type.Name + ".enabled")!);
            }
            // Queued even if the entry has only a class, because binding also checks the required
            // fields.
            pending.Add(new Pending(component, map, objectPath, type.Name, treeRoot));
        }
    }

    private Type FindComponentClass(YamlNode classNode, string objectPath)
    {
        var name = values.Scalar(classNode, objectPath, "class", "a class name");
        Type? type;
        try
        {
            type = ComponentRegistry.Find(name);
        }
        catch (InvalidOperationException e)
        {
            throw values.Fail(objectPath, "class", classNode, e.Message);
        }
        if (type is null) throw values.Fail(objectPath, "class", classNode, $"unknown class {name}");
        if (!typeof(Component).IsAssignableFrom(type)) throw values.Fail(objectPath, "class", classNode, $"{name} is not a component");
        if (typeof(Transform).IsAssignableFrom(type))
            throw values.Fail(objectPath, "class", classNode, "transforms are written with position, rotation, scale and rect");
        return type;
    }

    /// <summary>
    /// Accepts a non-public constructor. An exception thrown inside the constructor arrives
    /// wrapped, so the inner message is the one reported.
    /// </summary>
    private Component Create(Type type, YamlNode classNode, string objectPath)
    {
        try
        {
            return (Component)Activator.CreateInstance(type, nonPublic: true)!;
        }
        catch (MissingMethodException)
        {
            throw values.Fail(objectPath, "class", classNode, $"{type.Name} needs a constructor without arguments");
        }
        catch (TargetInvocationException e)
        {
            throw values.Fail(objectPath, "class", classNode, $"{type.Name} could not be made: {e.InnerException?.Message}");
        }
    }

    /// <summary>
    /// Needs the whole tree, or all roots of a scene, to exist. Nothing in the loop adds to the
    /// queue: a template read on the way has its own reader and its own queue.
    /// </summary>
    private void BindFields(IReadOnlyList<SceneObject>? sceneRoots)
    {
        values.SceneRoots = sceneRoots;
        foreach (var p in pending)
        {
            // Switched for each entry, so that a path starts from the tree of the component being
            // set.
            values.TreeRoot = p.Root;
            values.BindFields(p.Target, p.Node, p.ObjectPath, p.Label + ".", ComponentKeys);
        }
        pending.Clear();
    }
}
