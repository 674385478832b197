using System.Collections;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using Quirk.Engine.IO;
using Quirk.Game.App;
using Quirk.Game.SDKFramework;

namespace Quirk.Game.Net;

/// <summary>
/// Keeps the local resource folder in step with the update server's: on its first frame it fetches
/// the server's version file, downloads one after another every file whose version text differs
/// from the local one, and then writes the server's version file over the local one. Runs only when
/// the bundle update setting is on.
/// </summary>
public sealed class SDKBundleUpdate : Singleton<SDKBundleUpdate>
{
    public static string VERSION_FILE = "bundle_list";

    private static readonly JsonSerializerOptions CompactJson = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
    private static readonly UTF8Encoding Utf8 = new(false);
    private static readonly JsonDocumentOptions StrictJson = new() { AllowDuplicateProperties = false };

    public string SERVER_RES_URL = "";
    public string LOCAL_RES_PATH = "";
    public Action<bool, string>? finishAction;
    public string currentVersion = "";
    public JsonNode? jdLocalFile;
    public JsonNode? jdServerFile;
    public OrderedDictionary<string, string> LocalBundleVersion = new();
    public OrderedDictionary<string, string> ServerBundleVersion = new();
    public List<string> NeedDownFiles = new();
    public bool NeedUpdateLocalVersionFile;
    public int totalUpdateFileCount;

    // Files this update could not write, with the first failure's message.
    private readonly List<string> failedWrites = new();
    private string? writeError;

    protected override void Start()
    {
        if (!NetSettings.Current.Enabled || !NetSettings.Current.BundleUpdate) return;
        // The logo scene goes away after two seconds; the update may take longer.
        KeepAcrossLoads(SceneObject);
        SERVER_RES_URL = SDKData.GAME_UPDATE_BOUNDLE + "android/";
        LOCAL_RES_PATH = Application.PersistentDataPath + "/res/";
        LocalBundleVersion = new OrderedDictionary<string, string>();
        ServerBundleVersion = new OrderedDictionary<string, string>();
        NeedDownFiles = new List<string>();

        var localFile = LOCAL_RES_PATH + VERSION_FILE;
        var text = (File.Exists(localFile) || RegularFile.IsSomethingElse(localFile) ? ReadLocal(localFile) : null) ?? Resources.Load<TextAsset>(VERSION_FILE)?.Text;
        ParseVersionFile(text ?? "", LocalBundleVersion, 0);
        startLoadBoundle(null);
    }

    /// <summary>Starts fetching the server's version file; returns the local resource set's version.</summary>
    public string startLoadBoundle(Action<bool, string>? callback)
    {
        finishAction = callback;
        StartSequence(DownLoad(SERVER_RES_URL + VERSION_FILE + ".json", request =>
        {
            ParseVersionFile(request.Text, ServerBundleVersion, 1);
            CompareVersion();
            DownLoadRes();
        }));
        return currentVersion;
    }

    /// <param name="flag">0 for the local file, 1 for the server's.</param>
    public void ParseVersionFile(string? content, OrderedDictionary<string, string> dict, int flag)
    {
        if (string.IsNullOrEmpty(content)) return;
        JsonNode? json;
        try
        {
            json = JsonNode.Parse(content, documentOptions: StrictJson);
        }
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException)
        {
            Log.Error(e.Message);
            return;
        }
        if (flag == 0)
        {
            jdLocalFile = json;
            if (json is JsonObject local && local.TryGetPropertyValue("version", out var version)) currentVersion = ValueText(version);
        }
        else if (flag == 1)
        {
            jdServerFile = json;
        }
        else
        {
            return;
        }
        if (json is not JsonObject root || !root.TryGetPropertyValue("resource", out var resource)
            || resource is not JsonObject files || files.Count == 0) return;
        foreach (var (name, value) in files) dict[name] = ValueText(value);
    }

    public void CompareVersion()
    {
        foreach (var (name, version) in ServerBundleVersion)
        {
            if (LocalBundleVersion.TryGetValue(name, out var local) && string.Equals(local, version, StringComparison.Ordinal)) continue;
            NeedDownFiles.Add(name);
        }
        totalUpdateFileCount = NeedDownFiles.Count;
        Log.Plain("本次更新文件数：" + totalUpdateFileCount);
        NeedUpdateLocalVersionFile = totalUpdateFileCount > 0;
    }

    public void DownLoadRes()
    {
        if (NeedDownFiles.Count == 0)
        {
            UpdateLocalVersionFile();
            return;
        }
        var name = NeedDownFiles[0];
        NeedDownFiles.RemoveAt(0);
        StartSequence(DownLoad(SERVER_RES_URL + name, request =>
        {
            ReplaceLocalRes(name, request.Data);
            DownLoadRes();
        }));
    }

    /// <summary>Writes a downloaded file into the local folder; a name that would land outside it is refused.</summary>
    public void ReplaceLocalRes(string fileName, byte[] data)
    {
        try
        {
            var path = LOCAL_RES_PATH + fileName;
            if (!InsideLocalFolder(fileName, path)) throw new IOException("the name leads outside the local folder");
            if (!File.Exists(path)) Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            File.WriteAllBytes(path, data);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Plain("e is " + e.Message);
            Log.Plain("file is " + fileName);
            failedWrites.Add(fileName);
            writeError ??= e.Message;
        }
    }

    public void UpdateLocalVersionFile()
    {
        if (!NeedUpdateLocalVersionFile) return;
        if (jdServerFile is JsonObject server && server.TryGetPropertyValue("version", out var version)) currentVersion = ValueText(version);
        KeepOldVersionsOfFailedWrites();
        try
        {
            // Whole or not at all: a cut version file would make the next run fetch everything again.
            AtomicFile.WriteAllText(LOCAL_RES_PATH + VERSION_FILE, jdServerFile?.ToJsonString(CompactJson) ?? "null");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The next run compares against the old file and fetches again; not a success.
            Log.Plain("e is " + e.Message);
            Log.Plain("file is " + VERSION_FILE);
            finishAction?.Invoke(false, e.Message);
            return;
        }
        if (writeError is not null) finishAction?.Invoke(false, writeError);
        else finishAction?.Invoke(true, currentVersion);
    }

    /// <summary>
    /// A file that could not be written keeps the version it had here (or is left out), so the
    /// version file never claims content the folder does not hold and the next run fetches it again.
    /// </summary>
    private void KeepOldVersionsOfFailedWrites()
    {
        if (failedWrites.Count == 0 || jdServerFile is not JsonObject server || server["resource"] is not JsonObject files) return;
        foreach (var name in failedWrites)
        {
            if (LocalBundleVersion.TryGetValue(name, out var old)) files[name] = old;
            else files.Remove(name);
        }
    }

    /// <summary>The text of the downloaded file when there is one, else the built-in text resource.</summary>
    public string? LoadRes(string filePath)
    {
        var path = LOCAL_RES_PATH + filePath;
        if (File.Exists(path)) return ReadText(path);
        return Resources.Load<TextAsset>(filePath)?.Text;
    }

    /// <summary>GETs <paramref name="url"/>; on an error logs it and tells the finish action, and the update ends.</summary>
    public IEnumerator DownLoad(string url, Action<WebDownload> finishFun)
    {
        var request = WebDownload.Get(url).Send();
        yield return Wait.Until(() => request.IsDone);
        if (request.IsHttpError || request.IsNetworkError || request.Error is not null)
        {
            var error = request.Error ?? "";
            Log.Error("www.url is " + url + ". error:" + error);
            finishAction?.Invoke(false, error);
            yield break;
        }
        finishFun(request);
    }

    private bool InsideLocalFolder(string fileName, string path)
    {
        if (fileName.Length == 0 || Path.IsPathRooted(fileName)) return false;
        foreach (var segment in fileName.Split('/', '\\'))
            if (segment == "..") return false;
        var root = Path.GetFullPath(LOCAL_RES_PATH);
        return Path.GetFullPath(path).StartsWith(root, StringComparison.Ordinal);
    }

    /// <summary>The longest local version file read.</summary>
    private const long MaxVersionFileBytes = 1 << 20;

    private static string ReadText(string path)
    {
        try
        {
            return RegularFile.ReadAllText(path, MaxVersionFileBytes, Utf8);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error(e.Message);
            return "";
        }
    }

    /// <summary>The local version file; null when something unfit stood in its place, which is moved aside (the built-in list is used instead).</summary>
    private static string? ReadLocal(string path)
    {
        try
        {
            return RegularFile.ReadAllText(path, MaxVersionFileBytes, Utf8);
        }
        catch (UnsuitableFileException e)
        {
            string aside;
            try
            {
                aside = AtomicFile.MoveAside(path, World.Current.WallClock.UtcNow);
            }
            catch (Exception move) when (move is IOException or UnauthorizedAccessException)
            {
                aside = $"nowhere ({move.Message})";
            }
            Log.Warning($"version file {path} {e.Problem}; kept as {aside}, the built-in list is used");
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error(e.Message);
            return "";
        }
    }

    // A string is its text; a number its decimal text as written.
    private static string ValueText(JsonNode? value) => value switch
    {
        null => "",
        JsonValue v when v.GetValueKind() == JsonValueKind.String => v.GetValue<string>(),
        _ => value.ToJsonString(),
    };
}
