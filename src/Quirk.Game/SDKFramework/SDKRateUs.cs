using Quirk.Engine.Devices;
using Quirk.Game.App;
using Quirk.Game.Net;

namespace Quirk.Game.SDKFramework;

/// <summary>
/// Sends the player to the store page and counts the app as rated when the player stays away for
/// at least 14 seconds afterwards. On the desktop, losing focus or being minimised is going away.
/// </summary>
public sealed class SDKRateUs : Singleton<SDKRateUs>
{
    public const string RatedKey = "_KELVO_RATE_US_";
    public const string StorePrefix = "market://details?id=";
    public const int AwaySeconds = 14;

    public long _timeCheck;
    public Action<bool>? _callback;
    public bool isRateUsed;

    private bool away;

    public static string StoreAddress(string appPkg) => StorePrefix + appPkg;

    public void Review(Action<bool>? callback)
    {
        _callback = callback;
        openAPPinMarket(Application.Identifier);
    }

    public void RateInMarket() => openAPPinMarket(Application.Identifier);

    public bool isHasRateUs() => isRateUsed;

    public void openAPPinMarket(string appPkg) => Open(StoreAddress(appPkg));

    /// <summary>Opens the app's page in a given store app; only an Android device has store apps, so here it opens the plain store address.</summary>
    public static void RateToOther(string appPkg, string marketPkg) => Open(StoreAddress(appPkg));

    public void OnRateToHuawei() => RateToOther(NetSettings.Current.HuaweiAppId, "com.huawei.appmarket");

    public void OpenFacebook()
    {
        var s = NetSettings.Current;
        Open(JudgeHaveApp("com.facebook.katana") ? "fb://page/" + s.SocialPageId : s.SocialPageUrl);
    }

    /// <summary>Whether an Android app is installed; a desktop has none.</summary>
    public bool JudgeHaveApp(string pageName) => false;

    public void RateInApp()
    {
    }

    public void openIOSinMarket(string appid)
    {
    }

    public bool isNotchScreen() => false;

    protected override void OnApplicationPause(bool pauseStatus)
    {
        if (pauseStatus) GoAway();
        else ComeBack();
    }

    protected override void OnApplicationFocus(bool hasFocus)
    {
        if (hasFocus) ComeBack();
        else GoAway();
    }

    // Minimising a window also takes its focus: only the first of the two counts.
    private void GoAway()
    {
        if (isRateUsed || away) return;
        away = true;
        _timeCheck = NowSeconds();
    }

    private void ComeBack()
    {
        if (isRateUsed || !away) return;
        away = false;
        if (_callback is { } callback)
        {
            var now = NowSeconds();
            if (_timeCheck != 0 && now - _timeCheck >= AwaySeconds)
            {
                isRateUsed = true;
                Prefs.SetInt(RatedKey, 1);
                Prefs.Save();
            }
            callback(isRateUsed);
            _timeCheck = 0;
        }
        _callback = null;
    }

    private static long NowSeconds() =>
        (long)Math.Round((Time.UtcNow - DateTime.UnixEpoch).TotalSeconds, MidpointRounding.ToEven);

    private static void Open(string url)
    {
        if (!Device.OpenURL(url)) Log.Plain("没有可以打开的应用：" + url);
    }
}
