using System.Collections.Concurrent;
using Quirk.Engine.IO;
using YamlDotNet.Core;
using YamlDotNet.RepresentationModel;

namespace Quirk.Engine.Content;

/// <summary>
/// Reading content files into YAML nodes. Parsed files are kept for the process (they are only
/// read, never changed) and checked against the file's last change and length on every use, so a
/// worker thread can read them ahead while the program starts.
/// </summary>
internal static class YamlText
{
    private sealed record Parsed(DateTime Changed, long Length, YamlNode Node);

    private static readonly ConcurrentDictionary<string, Parsed> Cache = new(StringComparer.Ordinal);

    /// <summary>The file's one document; an empty file (or one of comments only) is an error.</summary>
    /// <param name="file">The path below the content folder, for messages.</param>
    public static YamlNode Load(string file, string fullPath)
    {
        var info = new FileInfo(fullPath);
        var (changed, length) = (info.LastWriteTimeUtc, info.Length);
        if (Cache.TryGetValue(fullPath, out var hit) && hit.Changed == changed && hit.Length == length) return hit.Node;
        var node = Parse(file, fullPath);
        Cache[fullPath] = new Parsed(changed, length, node);
        return node;
    }

    /// <summary>Scenes and settings first, levels last: the order the game asks for them.</summary>
    public static int Rank(string file) => file switch
    {
        _ when file.StartsWith("Scenes/", StringComparison.Ordinal) => 0,
        _ when file.StartsWith("Settings/", StringComparison.Ordinal) => 1,
        _ when file.StartsWith("ScriptableObject/", StringComparison.Ordinal) => 2,
        _ when file.StartsWith("Prefabs/", StringComparison.Ordinal) => 3,
        _ when file.StartsWith("Levels/", StringComparison.Ordinal) => 5,
        _ => 4,
    };

    /// <summary>How deeply lists and mappings may nest; the reader of a deeper file would run out of stack.</summary>
    public const int MaxDepth = 200;

    /// <summary>The longest content file read.</summary>
    public const long MaxFileBytes = 16 << 20;

    /// <summary>The file's one document, read and parsed now whatever the cache holds (benchmarks).</summary>
    internal static YamlNode ParseUncached(string file, string fullPath) => Parse(file, fullPath);

    private static YamlNode Parse(string file, string fullPath)
    {
        var stream = new YamlStream();
        try
        {
            var bytes = RegularFile.ReadAllBytes(fullPath, MaxFileBytes);
            if (Plain(bytes) is { } events)
            {
                stream.Load(new DepthLimitedParser(new PlainYaml.Replay(events), file));
            }
            else
            {
                using var reader = new StreamReader(new MemoryStream(bytes), new System.Text.UTF8Encoding(false, throwOnInvalidBytes: true));
                stream.Load(new DepthLimitedParser(new Parser(reader), file));
            }
        }
        catch (UnsuitableFileException e)
        {
            throw new ContentException(file, "", null, "the file " + e.Problem);
        }
        catch (YamlException e)
        {
            throw new ContentException(file, "", null, $"not valid YAML at line {e.Start.Line}: {e.Message}");
        }
        catch (System.Text.DecoderFallbackException e)
        {
            throw new ContentException(file, "", null, $"not UTF-8 text: byte {e.BytesUnknown?.FirstOrDefault():X2} at offset {e.Index}");
        }
        catch (Exception e) when (e is not ContentException and not OutOfMemoryException)
        {
            throw new ContentException(file, "", null, $"cannot be read: {e.Message}");
        }
        return stream.Documents.Count switch
        {
            // Nothing, or only comments: a file cut to nothing must not read as content that says nothing.
            0 => throw new ContentException(file, "", null, "the file is empty"),
            1 when IsNull(stream.Documents[0].RootNode) => throw new ContentException(file, "", null, "the file is empty"),
            1 => stream.Documents[0].RootNode,
            _ => throw new ContentException(file, "", null, "holds more than one YAML document"),
        };
    }

    private static readonly System.Text.UTF8Encoding StrictUtf8 = new(false, throwOnInvalidBytes: true);

    /// <summary>The events of a file written in plain YAML, read quickly; null for any other file (YamlDotNet reads it, and reports what is wrong).</summary>
    private static List<YamlDotNet.Core.Events.ParsingEvent>? Plain(byte[] bytes)
    {
        string text;
        try
        {
            text = StrictUtf8.GetString(bytes);
        }
        catch (System.Text.DecoderFallbackException)
        {
            return null;
        }
        return PlainYaml.TryParse(text);
    }

    /// <summary>Passes the parser's events on, refusing a file nested deeper than <see cref="MaxDepth"/>.</summary>
    private sealed class DepthLimitedParser(IParser inner, string file) : IParser
    {
        private int depth;

        public YamlDotNet.Core.Events.ParsingEvent? Current => inner.Current;

        public bool MoveNext()
        {
            if (!inner.MoveNext()) return false;
            switch (inner.Current)
            {
                case YamlDotNet.Core.Events.MappingStart or YamlDotNet.Core.Events.SequenceStart:
                    if (++depth > MaxDepth)
                        throw new ContentException(file, "", null, $"nested more than {MaxDepth} levels deep at line {inner.Current.Start.Line}");
                    break;
                case YamlDotNet.Core.Events.MappingEnd or YamlDotNet.Core.Events.SequenceEnd:
                    depth--;
                    break;
            }
            return true;
        }
    }

    /// <summary>The one document of a file below the content folder, or null when there is no such file.</summary>
    public static YamlNode? LoadIfExists(ContentLibrary library, string file)
    {
        var full = Path.Combine(library.Root, file);
        if (!File.Exists(full)) return null;
        var node = Load(file, full);
        // What the file makes is kept by the library; a file read again (an outline, then its template) is parsed again.
        if (!library.KeepParsed && !library.ReadingAhead) Cache.TryRemove(full, out _);
        return node;
    }

    /// <summary>Whether the file at <paramref name="fullPath"/> is held parsed.</summary>
    internal static bool IsParsed(string fullPath) => Cache.ContainsKey(fullPath);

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
