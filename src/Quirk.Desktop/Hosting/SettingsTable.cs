using System.Collections;
using System.Text.Json;

namespace Quirk.Desktop.Hosting;

/// <summary>
/// Settings as flat keys ("Window:Width") from appsettings.json, environment variables and the
/// command line, a later source winning over an earlier one; keys are compared without regard to
/// case. An object in the file is a section, a list a section keyed 0, 1, ...; an empty object or
/// list reads as a key without a value.
/// </summary>
internal sealed class SettingsTable
{
    public const char Delimiter = ':';

    private readonly Dictionary<string, string?> values = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>The value of <paramref name="key"/>, or null.</summary>
    public string? this[string key] => values.GetValueOrDefault(key);

    /// <summary>Adds a JSON file's settings (comments and trailing commas allowed; UTF-8 or, after its byte-order mark, UTF-16 or UTF-32).</summary>
    /// <exception cref="JsonException">The text is not JSON.</exception>
    /// <exception cref="FormatException">The text is not one JSON object, or gives a key twice.</exception>
    public void AddJson(byte[] file)
    {
        using var reader = new StreamReader(new MemoryStream(file));
        var text = reader.ReadToEnd();
        foreach (var (key, value) in PlainJson.TryRead(text) ?? ReadDocument(text)) values[key] = value;
    }

    /// <summary>The flat keys of a JSON text as the full parser reads it.</summary>
    /// <exception cref="JsonException">The text is not JSON.</exception>
    /// <exception cref="FormatException">The text is not one JSON object, or gives a key twice.</exception>
    internal static Dictionary<string, string?> ReadDocument(string text)
    {
        using var document = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        var root = document.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
            throw new FormatException($"Top-level JSON element must be an object. Instead, '{root.ValueKind}' was found.");
        var read = new Dictionary<string, string?>(StringComparer.OrdinalIgnoreCase);
        Flatten(root, null, read);
        return read;
    }

    private static void Flatten(JsonElement element, string? path, Dictionary<string, string?> into)
    {
        var empty = true;
        switch (element.ValueKind)
        {
            case JsonValueKind.Object:
                foreach (var property in element.EnumerateObject())
                {
                    empty = false;
                    Flatten(property.Value, path is null ? property.Name : path + Delimiter + property.Name, into);
                }
                break;
            case JsonValueKind.Array:
                var index = 0;
                foreach (var item in element.EnumerateArray())
                {
                    empty = false;
                    var at = index++.ToString(System.Globalization.CultureInfo.InvariantCulture);
                    Flatten(item, path is null ? at : path + Delimiter + at, into);
                }
                break;
            default:
                if (!into.TryAdd(path!, element.ToString())) throw new FormatException($"A duplicate key '{path}' was found.");
                return;
        }
        if (empty && path is not null) into[path] = null;
    }

    /// <summary>Adds the environment variables whose names start with <paramref name="prefix"/> (in any case), without it; a double underscore stands for the delimiter.</summary>
    public void AddEnvironment(string prefix)
    {
        foreach (DictionaryEntry entry in Environment.GetEnvironmentVariables())
        {
            var key = ((string)entry.Key).Replace("__", ":", StringComparison.Ordinal);
            if (key.StartsWith(prefix, StringComparison.OrdinalIgnoreCase)) values[key[prefix.Length..]] = (string?)entry.Value;
        }
    }

    public void Add(IEnumerable<KeyValuePair<string, string?>> settings)
    {
        foreach (var (key, value) in settings) values[key] = value;
    }

    /// <summary>The names of the keys one level below <paramref name="section"/>, each once.</summary>
    public IReadOnlyList<string> Children(string section)
    {
        var start = section + Delimiter;
        var names = new List<string>();
        var seen = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        foreach (var key in values.Keys)
        {
            if (!key.StartsWith(start, StringComparison.OrdinalIgnoreCase)) continue;
            var end = key.IndexOf(Delimiter, start.Length);
            var name = end < 0 ? key[start.Length..] : key[start.Length..end];
            if (seen.Add(name)) names.Add(name);
        }
        return names;
    }
}
