/*
 * Builds the service addresses from NetSettings.Current on every read, so settings replaced at run
 * time apply from the next request. NetSettings strips trailing slashes from the addresses it is
 * given, which is why each path here starts with one.
 */
using Quirk.Game.SDKFramework;

namespace Quirk.Game.Net;

/// <summary>The addresses of the game server and of the online-parameter list, and the parameters' cache key.</summary>
public static class ParamsDefine
{
    private static string GameServer => NetSettings.Current.GameServer;

    public static string KELVOSERVER_URL_REGISTER => GameServer + "/app/v1/mobile/register";
    /// <summary>
    /// Same address as KELVOSERVER_URL_REGISTER; the requests of registerMobile and AddGame differ
    /// in their form fields.
    /// </summary>
    public static string KELVOSERVER_URL_GAME => GameServer + "/app/v1/mobile/register";
    public static string KELVOSERVER_URL_LOGIN => GameServer + "/app/v1/member/register";
    public static string KELVOSERVERTIME_URL => GameServer + "/app/v1/game/gettime";
    public static string KELVOSERVER_URL_UPLOADRANK => GameServer + "/app/v1/rank/upload";
    public static string KELVOSERVER_URL_TODAYRANK => GameServer + "/app/v1/rank/today";
    public static string KELVOSERVER_URL_TOTALRANK => GameServer + "/app/v1/rank/total";
    public static string KELVOSERVER_URL_CRASHREPORT => GameServer + "/app/v1/crash/report";

    /// <summary>
    /// The key is the last path segment, so the request needs no query.
    /// </summary>
    public static string KELVOPARAMS_URL => NetSettings.Current.ParamServer + "/gameserver/app/v1/gameParam/" + SDKData.KELVO_KEY;

    public const string KELVOPARAMS_SAVE_STRING = "KelvoParams";
}
