using YamlDotNet.Core;
using YamlDotNet.RepresentationModel;

namespace Quirk.Engine.Content;

/// <summary>Reading content files into YAML nodes.</summary>
internal static class YamlText
{
    /// <summary>The file's one document; an empty file reads as an empty mapping.</summary>
    /// <param name="file">The path below the content folder, for messages.</param>
    public static YamlNode Load(string file, string fullPath)
    {
        var stream = new YamlStream();
        try
        {
            using var reader = new StreamReader(fullPath);
            stream.Load(reader);
        }
        catch (YamlException e)
        {
            throw new ContentException(file, "", null, $"not valid YAML at line {e.Start.Line}: {e.Message}");
        }
        return stream.Documents.Count switch
        {
            0 => new YamlMappingNode(),
            1 => stream.Documents[0].RootNode,
            _ => throw new ContentException(file, "", null, "holds more than one YAML document"),
        };
    }

    /// <summary>The one document of a file below the content folder, or null when there is no such file.</summary>
    public static YamlNode? LoadIfExists(ContentLibrary library, string file)
    {
        var full = Path.Combine(library.Root, file);
        return File.Exists(full) ? Load(file, full) : null;
    }

    /// <summary>A plain ~, null or empty scalar; a quoted "null" is a text.</summary>
    public static bool IsNull(YamlNode node)
        => node is YamlScalarNode { Style: ScalarStyle.Plain or ScalarStyle.Any } s && s.Value is null or "" or "~" or "null" or "Null" or "NULL";

    public static YamlNode? Get(YamlMappingNode map, string key)
    {
        foreach (var (k, v) in map.Children)
            if (k is YamlScalarNode s && s.Value == key) return v;
        return null;
    }

    public static string Shape(YamlNode node) => node switch
    {
        YamlSequenceNode => "list",
        YamlMappingNode => "mapping",
        _ => "single value",
    };
}
