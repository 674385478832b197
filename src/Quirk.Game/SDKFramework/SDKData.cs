using Quirk.Game.Net;

namespace Quirk.Game.SDKFramework;

/// <summary>The build's constants; the game code, the parameter key, the analytics key and the update address come from the settings.</summary>
public static class SDKData
{
    public static string APP_ID => NetSettings.Current.AppId;

    public static string KELVO_KEY => NetSettings.Current.KelvoKey;

    public static string ANALYTICS_KEY_ANDROID => NetSettings.Current.AnalyticsKey;

    public const string APP_CHANNEL = "GooglePlay";

    /// <summary>The resource update folder on the update host, ending in "/resource/".</summary>
    public static string GAME_UPDATE_BOUNDLE => NetSettings.Current.UpdateHost + "/gameupdate/quirk/resource/";
}
