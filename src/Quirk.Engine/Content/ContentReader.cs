using Quirk.Engine.Core;

namespace Quirk.Engine.Content;

/// <summary>Reads one resource file into the requested kind of asset.</summary>
internal static class ContentReader
{
    public static object? Read(World world, ContentLibrary library, string path, Type type)
    {
        var basePath = Path.Combine(library.Root, path);
        if (type == typeof(TextAsset))
        {
            foreach (var ext in new[] { "", ".txt", ".json", ".yaml" })
                if (File.Exists(basePath + ext)) return new TextAsset(File.ReadAllText(basePath + ext)) { ResourcePath = path };
            return null;
        }
        throw new NotImplementedException($"loading {type.Name} from {path}");
    }
}
