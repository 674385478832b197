using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Quirk.Engine.IO;
using Quirk.Game.App;

namespace Quirk.Game.Data;

/// <summary>JSON files in the data folder, by name without folder and extension.</summary>
public static partial class JSONTool
{
    internal static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        WriteIndented = true,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        // The catalogue's shapes come ready-made; any other record is worked out when first written.
        TypeInfoResolver = JsonTypeInfoResolver.Combine(CatalogueJsonContext.Default, new DefaultJsonTypeInfoResolver()),
    };

    /// <summary>Runs between the flush and the rename of a save; tests stage a crash with it.</summary>
    internal static Action? BeforeReplace;

    static JSONTool() => StaticState.Register(static () => BeforeReplace = null);

    public static string JsonPath(string name) => Path.Combine(Application.PersistentDataPath, name + ".json");

    /// <summary>The longest file read; a longer one reads as unreadable.</summary>
    public const long MaxFileBytes = 4 << 20;

    /// <summary>Whether something stands at the file's path: a file, or something else in its place.</summary>
    public static bool HaveJsonPath(string name) => File.Exists(JsonPath(name)) || RegularFile.IsSomethingElse(JsonPath(name));

    /// <summary>The parsed file, or null when it is missing or cannot be read; <paramref name="log"/> says which.</summary>
    public static T? ReadJson<T>(string name, out string log) where T : class
    {
        var path = JsonPath(name);
        try
        {
            if (!HaveJsonPath(name))
            {
                log = "path err！\n" + path;
                return null;
            }
            var text = RegularFile.ReadAllText(path, MaxFileBytes);
            log = text;
            return JsonSerializer.Deserialize<T>(text, Options);
        }
        catch (Exception e)
        {
            log = e.ToString();
            return null;
        }
    }

    /// <summary>
    /// Writes the object as indented JSON now, after the saves made before it; the old file is
    /// replaced only once the new text is on disk. Returns false (and the exception's text in
    /// <paramref name="log"/>) when it failed.
    /// </summary>
    public static bool SaveJson<T>(string name, T obj, out string log)
    {
        try
        {
            var text = JsonSerializer.Serialize(obj, Options);
            World.Current.SaveQueue.WriteNow(JsonPath(name), text, BeforeReplace);
            log = text;
            return true;
        }
        catch (Exception e)
        {
            log = e.ToString();
            return false;
        }
    }

    /// <summary>
    /// Like <see cref="SaveJson{T}(string, T, out string)"/>, but the file is written by the world's
    /// save queue, in the background in a game's run: false only when the object cannot be written
    /// as JSON; a failed write gives the exception's text to <paramref name="failedLater"/> (main thread).
    /// </summary>
    public static bool SaveJson<T>(string name, T obj, out string log, Action<string> failedLater)
    {
        string text;
        try
        {
            text = JsonSerializer.Serialize(obj, Options);
        }
        catch (Exception e)
        {
            log = e.ToString();
            return false;
        }
        World.Current.SaveQueue.Write(JsonPath(name), text, e => failedLater(e.ToString()), BeforeReplace);
        log = text;
        return true;
    }

    public static void DeleteJson(string name, out string log)
    {
        try
        {
            var path = JsonPath(name);
            // A save of the file still on its way would bring it back.
            Application.FlushSaves();
            if (File.Exists(path)) File.Delete(path);
            log = "delete finish!";
        }
        catch (Exception e)
        {
            log = e.ToString();
        }
    }
}
