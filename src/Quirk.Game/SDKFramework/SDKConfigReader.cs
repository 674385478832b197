using System.Text.Json;

namespace Quirk.Game.SDKFramework;

/// <summary>
/// Reads which packages the build selects. Of the file only the selection counts (package name,
/// selected, the three ad flags); everything else comes from the catalogue of known packages.
/// </summary>
public static class SDKConfigReader
{
    public static string ConfigResourcePath =>
        SDKDefine.SDK_CONFIG_FILE_PATH + "/" + Path.GetFileNameWithoutExtension(SDKDefine.SDK_CONFIG_FILE_NAME);

    /// <summary>The configuration to use; the defaults, with nothing selected, when the file is missing or unreadable.</summary>
    public static SDKConfigData ReadConfigData()
    {
        var resource = Resources.Load<TextAsset>(ConfigResourcePath);
        var defaults = GetInitConfigData();
        if (resource is null) return defaults;
        foreach (var chosen in ReadSelection(resource.Text))
        {
            foreach (var state in defaults.allState)
            {
                if (!string.Equals(state.sdkName, chosen.sdkName, StringComparison.Ordinal)) continue;
                state.selected = true;
                if (state.sdkTheme != SDKPackageTheme.Ads) continue;
                state.bannerSelected = chosen.bannerSelected;
                state.interSelected = chosen.interSelected;
                state.videoSelected = chosen.videoSelected;
            }
        }
        return defaults;
    }

    /// <summary>Every known package, none selected, all ad parts on, no items.</summary>
    public static SDKConfigData GetInitConfigData()
    {
        var data = new SDKConfigData();
        foreach (var type in Enum.GetValues<SDKPackageType>())
        {
            if (type == SDKPackageType.Unidentify) continue;
            var name = type.ToString();
            var cut = name.IndexOf('_');
            data.allState.Add(new SDKUnitState(GetSDKPackageTheme(name[..cut]), name, name[(cut + 1)..]));
        }
        return data;
    }

    /// <summary>The first theme whose name occurs in the text.</summary>
    public static SDKPackageTheme GetSDKPackageTheme(string sdkTheme)
    {
        foreach (var theme in Enum.GetValues<SDKPackageTheme>())
            if (sdkTheme.Contains(theme.ToString(), StringComparison.Ordinal)) return theme;
        return SDKPackageTheme.Unidentify;
    }

    /// <summary>The first package whose name occurs in the text.</summary>
    public static SDKPackageType GetSDKPackageType(string sdkType)
    {
        foreach (var type in Enum.GetValues<SDKPackageType>())
            if (sdkType.Contains(type.ToString(), StringComparison.Ordinal)) return type;
        return SDKPackageType.Unidentify;
    }

    // The selected states of the file; a member of the wrong kind counts as missing.
    private static List<SDKUnitState> ReadSelection(string text)
    {
        var chosen = new List<SDKUnitState>();
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("not a JSON object");
            if (!doc.RootElement.TryGetProperty("allState", out var states) || states.ValueKind != JsonValueKind.Array) return chosen;
            foreach (var s in states.EnumerateArray())
            {
                if (s.ValueKind != JsonValueKind.Object || !Flag(s, "selected", false)) continue;
                chosen.Add(new SDKUnitState
                {
                    sdkName = s.TryGetProperty("sdkName", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString() : null,
                    selected = true,
                    bannerSelected = Flag(s, "bannerSelected", true),
                    interSelected = Flag(s, "interSelected", true),
                    videoSelected = Flag(s, "videoSelected", true),
                });
            }
        }
        catch (JsonException e)
        {
            Log.Error(ConfigResourcePath + ": " + e.Message);
            chosen.Clear();
        }
        return chosen;
    }

    private static bool Flag(JsonElement state, string name, bool missing) =>
        state.TryGetProperty(name, out var v) && v.ValueKind is JsonValueKind.True or JsonValueKind.False ? v.GetBoolean() : missing;
}
