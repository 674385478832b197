/*
 * Keeps settings in a dictionary that is filled from the JSON file on first use, whether that is a
 * read, a change or a save. Getters and setters touch only memory; changes reach the disk when
 * Save turns the whole dictionary into text and passes it to the world's save queue. The values
 * are boxed ints, floats or non-null strings, and Parse and Serialize keep those three apart
 * across a round trip. When a bad file can be neither read nor moved away, the store still works
 * in memory but refuses to save.
 */
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Quirk.Engine.Core;
using Quirk.Engine.IO;
using Quirk.Engine.Logging;

namespace Quirk.Engine.Preferences;

/// <summary>
/// Integers, floats and texts by key, kept in one JSON file ("prefs.json" in the data folder) that
/// is written atomically on every save. An unreadable file is moved aside and the store starts empty.
/// </summary>
public sealed class PreferenceStore
{
    public const string FileName = "prefs.json";

    /// <summary>The longest preferences file read; a longer one is set aside like a damaged one.</summary>
    public const long MaxFileBytes = 4 << 20;

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private readonly World world;
    private readonly Dictionary<string, object> values = new(StringComparer.Ordinal);
    /// <summary>
    /// Set as Load begins, so a failed load is not tried again on the next access.
    /// </summary>
    private bool loaded;
    /// <summary>
    /// Once true it stays true for the life of this store, and Save writes nothing.
    /// </summary>
    private bool unreadableFileKept;
    private bool refusalLogged;

    internal PreferenceStore(World world, string path)
    {
        this.world = world;
        FilePath = path;
    }

    public string FilePath { get; }

    /// <summary>Runs between the flush and the rename of a save; tests stage crashes with it.</summary>
    internal Action? BeforeReplace { get; set; }

    private Dictionary<string, object> Values
    {
        get
        {
            if (!loaded) Load();
            return values;
        }
    }

    public bool HasKey(string key) => Values.ContainsKey(key);

    /// <summary>
    /// A stored float is cut toward zero, so 2.9 gives 2 and -2.9 gives -2; a stored text gives the
    /// default and is not parsed.
    /// </summary>
    public int GetInt(string key, int defaultValue = 0)
        => Values.TryGetValue(key, out var v) ? v switch
        {
            int i => i,
            float f => (int)f,
            _ => defaultValue,
        } : defaultValue;

    /// <summary>
    /// A stored int is converted, which rounds large ones: 16777217 comes back as 16777216.
    /// </summary>
    public float GetFloat(string key, float defaultValue = 0f)
        => Values.TryGetValue(key, out var v) ? v switch
        {
            float f => f,
            int i => i,
            _ => defaultValue,
        } : defaultValue;

    public string GetString(string key, string defaultValue = "")
        => Values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;

    public void SetInt(string key, int value) => Values[key] = value;

    public void SetFloat(string key, float value) => Values[key] = value;

    /// <summary>
    /// Null becomes an empty text because it would be written as a JSON null, which Parse rejects,
    /// spoiling the whole file for the next load.
    /// </summary>
    public void SetString(string key, string value) => Values[key] = value ?? "";

    public void DeleteKey(string key) => Values.Remove(key);

    /// <summary>
    /// Going through Values loads the file first; clearing an unloaded store would let a later load
    /// bring the old entries back.
    /// </summary>
    public void DeleteAll() => Values.Clear();

    /// <summary>
    /// A live view of the dictionary, not a copy: adding a key while enumerating it throws.
    /// </summary>
    public IReadOnlyCollection<string> Keys => Values.Keys;

    /// <summary>Writes the store to its file (through the world's save queue); a failed write is logged and the values stay in memory.</summary>
    public void Save()
    {
        // Needed before the check below, since only Load decides whether the file must be left
        // alone.
        if (!loaded) Load();
        if (unreadableFileKept)
        {
            // Writing now would replace a file that may still hold the player's progress.
            if (!refusalLogged) world.Saves.Failed($"preferences not saved: {FilePath} could not be read and is left as it is");
            refusalLogged = true;
            return;
        }
        // The text is built here, so later changes to the values do not alter this write.
        world.SaveQueue.Write(FilePath, Serialize(Values), e => world.Saves.Failed($"preferences not saved to {FilePath}: {e.Message}"), BeforeReplace);
    }

    private void Load()
    {
        loaded = true;
        values.Clear();
        if (!File.Exists(FilePath) && !RegularFile.IsSomethingElse(FilePath)) return;
        try
        {
            // Strict decoding: broken bytes make the file unreadable instead of turning into U+FFFD.
            var text = RegularFile.ReadAllText(FilePath, MaxFileBytes, StrictUtf8);
            Parse(text, values);
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidDataException or DecoderFallbackException or UnsuitableFileException)
        {
            // Parse fills the dictionary as it goes, so {"a":1,"b":true} has already stored a when
            // b throws. UnsuitableFileException is an IOException, so this handler must stay ahead
            // of the general one below.
            values.Clear();
            string aside;
            try
            {
                aside = AtomicFile.MoveAside(FilePath, world.WallClock.UtcNow);
            }
            catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException)
            {
                aside = $"nowhere ({moveError.Message})";
                // The damaged file still sits at the path, so saves are blocked; after a
                // successful move they are allowed.
                unreadableFileKept = true;
            }
            var what = e is UnsuitableFileException u ? u.Problem : $"is unreadable ({e.Message})";
            world.Logger.Write(LogLevel.Error, $"preferences file {FilePath} {what}; kept as {aside}, starting empty");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            values.Clear();
            // Here the contents may be sound and only the access failed, so the file is not moved
            // and saving is blocked.
            unreadableFileKept = true;
            world.Logger.Write(LogLevel.Error, $"preferences file {FilePath} could not be read: {e.Message}");
        }
    }

    internal static void Parse(string text, Dictionary<string, object> into)
    {
        using var doc = JsonDocument.Parse(text);
        if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new InvalidDataException("the top level is not an object");
        foreach (var p in doc.RootElement.EnumerateObject())
        {
            switch (p.Value.ValueKind)
            {
                case JsonValueKind.String:
                    into[p.Name] = p.Value.GetString()!;
                    break;
                case JsonValueKind.Number:
                    var raw = p.Value.GetRawText();
                    // The spelling decides the type: 5 loads as an int and 5.0 as a float. A whole
                    // number beyond the int range, such as 3000000000, also becomes a float.
                    if (raw.IndexOfAny(['.', 'e', 'E']) < 0 && p.Value.TryGetInt32(out var i)) into[p.Name] = i;
                    else into[p.Name] = (float)p.Value.GetDouble();
                    break;
                default:
                    throw new InvalidDataException($"the value of {p.Name} is neither a number nor a text");
            }
        }
    }

    internal static string Serialize(Dictionary<string, object> map)
    {
        using var ms = new MemoryStream();
        // The inner block disposes the writer, which flushes it, before the stream's bytes are
        // taken.
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            var keys = new string[map.Count];
            map.Keys.CopyTo(keys, 0);
            // Sorted so that equal contents give equal text, whatever order the keys were added
            // in.
            Array.Sort(keys, StringComparer.Ordinal);
            foreach (var k in keys)
            {
                var v = map[k];
                w.WritePropertyName(k);
                switch (v)
                {
                    case int i:
                        w.WriteNumberValue(i);
                        break;
                    case float f:
                        // Written raw because the writer's own number form of 2f is 2, which would
                        // load as an int.
                        w.WriteRawValue(FloatText(f));
                        break;
                    default:
                        w.WriteStringValue((string)v);
                        break;
                }
            }
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }

    // Floats always carry a point or an exponent, so they read back as floats.
    private static string FloatText(float f)
    {
        // JSON has no NaN or infinity; such a value stays in memory but loads as 0 next time.
        if (!float.IsFinite(f)) return "0.0";
        // The invariant culture guarantees a point, not a comma. 2f gives "2" and becomes "2.0",
        // while "1E+20" is left as it is.
        var s = f.ToString("R", CultureInfo.InvariantCulture);
        return s.IndexOfAny(['.', 'E', 'e']) < 0 ? s + ".0" : s;
    }
}
