/*
 * Turns the HTTP answer into a parameter list that game code queries by name. Read parses the
 * text, Apply puts the result in paramsData on the main thread, and the GetParam methods search
 * that field through Find. An empty answer counts as offline and loads the copy in the
 * preferences, a readable one replaces that copy, and an unreadable one leaves it stored and uses
 * it. Until Apply has run, or when neither source gives a list, lookups return the caller's
 * default.
 */
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Quirk.Game.App;

namespace Quirk.Game.Net;

/// <summary>
/// The online parameters: fetched once when the manager is first used, cached in the preferences
/// for runs without network, and looked up by name with a default.
/// </summary>
public sealed class KelvoParamManager : Singleton<KelvoParamManager>
{
    /// <summary>
    /// KelvoParamsData holds its data in public fields, which System.Text.Json skips unless
    /// IncludeFields is set; without it the list would neither load nor save.
    /// </summary>
    internal static readonly JsonSerializerOptions JsonOptions = new()
    {
        IncludeFields = true,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>The list in use; null until the fetch's result has been applied.</summary>
    public KelvoParamsData? paramsData;

    protected override void Awake() => InitialParams();

    // The answer is read on the request's thread; the main thread only takes the record.
    public void InitialParams()
        => HttpUtils.AsyncHttpGet(ParamsDefine.KELVOPARAMS_URL, null, text =>
        {
            var read = Read(text);
            var logged = IdMask.ForLog(text);
            UFThreadLoom.QueueOnMainThread(() => Apply(text.Length == 0, read, logged));
        });

    private static KelvoParamsData? Read(string text)
    {
        if (text.Length == 0) return null;
        try
        {
            return JsonSerializer.Deserialize<KelvoParamsData>(text, JsonOptions);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or ArgumentException)
        {
            // Null also results from the JSON text "null"; Apply treats both as an unreadable
            // answer.
            return null;
        }
    }

    /// <param name="logged">The answer as the log shows it (cut short when long).</param>
    private void Apply(bool offline, KelvoParamsData? read, string logged)
    {
        if (offline)
        {
            paramsData = GetParamsFromLocal();
        }
        else
        {
            try
            {
                // The throw lands in the catch below, so a missing record shares the logging and
                // the fallback to the stored copy.
                paramsData = read ?? throw new JsonException("not a parameter list");
                SaveParamsToLocal(paramsData);
            }
            catch (Exception e) when (e is JsonException or NotSupportedException or ArgumentException)
            {
                Log.Plain("转换Json格式失败:" + logged);
                paramsData = GetParamsFromLocal();
            }
        }
        if (paramsData?.dataList is { } list)
        {
            var sb = new StringBuilder("获取在线参数:");
            foreach (var p in list) sb.Append(" || ").Append(p?.name).Append(" : ").Append(p?.value);
            Log.Plain(IdMask.ForLog(sb.ToString()));
        }
    }

    public string GetParam(KelvoParamsType pType, string defaultVal) => GetParam(pType.ToString(), defaultVal);

    public string GetParam(string pType, string defaultVal)
    {
        // An entry whose value is null gives the default without a log line.
        if (Find(pType) is { } found) return found.value ?? defaultVal;
        Log.Plain("在线参数列表中无该值=>" + pType + " 使用默认值:" + defaultVal);
        return defaultVal;
    }

    public int GetParam_Int(KelvoParamsType pType, int defaultVal) => GetParam_Int(pType.ToString(), defaultVal);

    public int GetParam_Int(string pType, int defaultVal)
    {
        if (Find(pType) is not { } found)
        {
            Log.Plain("在线参数列表中无该值=>" + pType + " 使用默认值:" + defaultVal.ToString(CultureInfo.InvariantCulture));
            return defaultVal;
        }
        // Only whole numbers with optional outer white space and a leading sign pass: " -12 "
        // gives -12, while "1,000", "3.0" and the out-of-range "3000000000" give the default.
        const NumberStyles Decimal = NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite | NumberStyles.AllowLeadingSign;
        if (int.TryParse(found.value, Decimal, CultureInfo.InvariantCulture, out var n)) return n;
        Log.Plain("在线参数格式错误=>" + pType + ":" + found.value + " 使用默认值:" + defaultVal.ToString(CultureInfo.InvariantCulture));
        return defaultVal;
    }

    /// <summary>The cached list, or null when none is stored or it cannot be read.</summary>
    public KelvoParamsData? GetParamsFromLocal()
    {
        var text = Prefs.GetString(ParamsDefine.KELVOPARAMS_SAVE_STRING, "");
        if (text.Length == 0) return null;
        try
        {
            return JsonSerializer.Deserialize<KelvoParamsData>(text, JsonOptions);
        }
        catch (JsonException)
        {
            // Null makes lookups use defaults, as with no stored copy.
            return null;
        }
    }

    public void SaveParamsToLocal(KelvoParamsData pData)
    {
        Prefs.SetString(ParamsDefine.KELVOPARAMS_SAVE_STRING, JsonSerializer.Serialize(pData, JsonOptions));
        Prefs.Save();
    }

    /// <summary>
    /// Names match by exact case, and the first of several equal names wins.
    /// </summary>
    private KelvoParamUnit? Find(string name)
    {
        // The list itself can be null, since JSON may set dataList to null over its initial empty
        // list.
        if (paramsData?.dataList is not { } list) return null;
        foreach (var p in list)
            if (p is not null && string.Equals(p.name, name, StringComparison.Ordinal)) return p;
        return null;
    }
}
