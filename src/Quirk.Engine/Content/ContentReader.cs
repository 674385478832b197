/*
 * Turns a resource path and a requested type into an asset, with one branch per kind of type. Text
 * and data assets are read here, while scenes, templates and pictures go to TreeReader and
 * PictureReader, and components and interfaces are looked up on the template at the same path. Any
 * type that no earlier test claims is treated as a data asset: a YAML mapping whose optional class
 * key picks the type to create. That asset is created, registered with the library, filled from
 * the mapping and only then told it has loaded.
 */
using Quirk.Engine.Core;
using Quirk.Engine.IO;
using Quirk.Engine.Rendering;
using Quirk.Engine.Scenes;
using YamlDotNet.RepresentationModel;

namespace Quirk.Engine.Content;

/// <summary>Reads one resource file into the requested kind of asset; null when there is no such file.</summary>
internal static class ContentReader
{
    /// <summary>
    /// Handed to BindFields with the mapping because this key picks the type in ReadDataAsset and
    /// is not a field value.
    /// </summary>
    private static readonly string[] DataAssetKeys = ["class"];

    public static object? Read(World world, ContentLibrary library, string path, Type type)
    {
        if (type == typeof(TextAsset)) return ReadText(library, path);
        if (type == typeof(SceneAsset)) return TreeReader.ReadScene(world, library, path);
        if (type == typeof(Texture2D)) return PictureReader.ReadTexture(library, path);
        if (type == typeof(Sprite)) return PictureReader.ReadSprite(library, path);
        if (type == typeof(SceneObject) || type == typeof(EngineObject)) return TreeReader.ReadTemplate(world, library, path);
        // Must stay below the exact type tests and above the data asset fallback, which rejects
        // components.
        if (typeof(Component).IsAssignableFrom(type) || type.IsInterface)
            return library.Load<SceneObject>(path)?.GetComponent(type);
        return ReadDataAsset(library, path, type);
    }

    private static TextAsset? ReadText(ContentLibrary library, string path)
    {
        var basePath = Path.Combine(library.Root, path);
        // The first match wins: for "notes", a file named exactly that comes before notes.txt,
        // then notes.json. ResourcePath keeps "notes", without the extension.
        foreach (var ext in new[] { "", ".txt", ".json", ".yaml" })
            if (File.Exists(basePath + ext)) return new TextAsset(ReadText(path + ext, basePath + ext)) { ResourcePath = path };
        return null;
    }

    /// <exception cref="ContentException">Something other than a regular file stands in its place, or it is too long.</exception>
    private static string ReadText(string file, string fullPath)
    {
        try
        {
            return RegularFile.ReadAllText(fullPath, YamlText.MaxFileBytes);
        }
        catch (UnsuitableFileException e)
        {
            throw new ContentException(file, "", null, "the file " + e.Problem);
        }
    }

    private static object? ReadDataAsset(ContentLibrary library, string path, Type type)
    {
        var file = path + ".yaml";
        if (YamlText.LoadIfExists(library, file) is not { } node) return null;
        var values = new ValueReader(library, file);
        if (node is not YamlMappingNode map) throw values.Fail("", null, node, $"a data asset is a mapping of {type.Name} fields");

        var concrete = type;
        if (YamlText.Get(map, "class") is { } classNode)
        {
            var name = values.Scalar(classNode, "", "class", "a class name");
            // The requested type's own name needs no registry lookup; any other name must be found
            // there and be assignable to the requested type.
            if (name != type.Name && name != type.FullName)
            {
                Type? found;
                try
                {
                    found = ComponentRegistry.Find(name);
                }
                catch (InvalidOperationException e)
                {
                    throw values.Fail("", "class", classNode, e.Message);
                }
                if (found is null) throw values.Fail("", "class", classNode, $"unknown class {name}");
                if (!type.IsAssignableFrom(found)) throw values.Fail("", "class", classNode, $"the file holds a {name}, not a {type.Name}");
                concrete = found;
            }
        }
        // Asked for by a base class: the same asset as when asked for by its own class.
        if (concrete != type && library.TryGetLoaded(path, concrete, out var loaded) && loaded is not null) return loaded;
        // Checked after the class key is applied, so an abstract type can be requested as long as
        // the file names a concrete one.
        if (concrete.IsAbstract || concrete.IsInterface) throw values.Fail("", "class", map, $"{type.Name} is abstract; name the class with class:");
        if (typeof(Component).IsAssignableFrom(concrete) || typeof(EngineObject).IsAssignableFrom(concrete))
            throw values.Fail("", "class", map, $"{concrete.Name} is not a data asset");

        object asset;
        try
        {
            asset = Activator.CreateInstance(concrete, nonPublic: true)!;
        }
        catch (Exception e) when (e is MissingMethodException or System.Reflection.TargetInvocationException)
        {
            // An exception thrown by the constructor arrives wrapped, so the inner message is
            // preferred; a missing constructor has only the outer one.
            throw values.Fail("", "class", map, $"{concrete.Name} could not be made: {e.InnerException?.Message ?? e.Message}");
        }
        if (asset is Asset a) a.ResourcePath = path;
        // Registered before binding, so the library already knows the asset while its fields are
        // being read.
        library.Provide(path, type, asset);
        // The lookup by concrete type above relies on this second entry: a Sword first requested
        // as Item is found again when requested through another base class.
        if (concrete != type) library.Provide(path, concrete, asset);
        values.BindFields(asset, map, "", "", DataAssetKeys);
        if (asset is DataAsset d)
        {
            try
            {
                // Runs last, so the hook sees bound fields. A ContentException passes through
                // unchanged; others are rethrown with the file's name.
                d.OnLoaded();
            }
            catch (Exception e) when (e is not ContentException)
            {
                throw values.Fail("", null, null, e.Message);
            }
        }
        return asset;
    }
}
