/*
 * Builds a configuration that gives the facade one manager for each kind of service, and makes
 * sure that the classes it names are registered with SDKFactory first.
 */
using Quirk.Game.SDKFramework;

namespace Quirk.Game.Tests.SDKFramework.Fakes;

/// <summary>A configuration with a fake manager of every kind: analytics, the three ads, purchases, share, feedback and leaderboard.</summary>
public static class EveryKind
{
    /// <summary>
    /// Runs once, before the first call of Config, so the factory knows the classes by the time a
    /// configuration is used.
    /// </summary>
    static EveryKind()
    {
        SDKFactory.Register<AdjustSDKManager>();
        SDKFactory.Register<PopupInterSDKManager>();
        SDKFactory.Register<AdmobVideoSDKManager>();
        SDKFactory.Register<AdmobBannerSDKManager>();
        SDKFactory.Register<KelvoIAPSDKManager>();
        SDKFactory.Register<SharerSDKManager>();
        SDKFactory.Register<HelpdeskSDKManager>();
        SDKFactory.Register<BoardsSDKManager>();
    }

    public static SDKConfigData Config()
    {
        var config = new SDKConfigData();
        config.allState.Add(new SDKUnitState(SDKPackageTheme.Analystic, "Analystic_Adjust", "Adjust") { selected = true });
        // Two ad packages share the work: Admob leaves out the interstitial, and Popup leaves out
        // video and banner. Each of the three ads thus has exactly one manager.
        config.allState.Add(new SDKUnitState(SDKPackageTheme.Ads, "Ads_Admob", "Admob") { selected = true, interSelected = false });
        config.allState.Add(new SDKUnitState(SDKPackageTheme.Ads, "Ads_Popup", "Popup") { selected = true, videoSelected = false, bannerSelected = false });
        config.allState.Add(new SDKUnitState(SDKPackageTheme.IAP, "IAP_KelvoIAP", "KelvoIAP") { selected = true });
        config.allState.Add(new SDKUnitState(SDKPackageTheme.Share, "Share_Sharer", "Sharer") { selected = true });
        config.allState.Add(new SDKUnitState(SDKPackageTheme.Feedback, "Feedback_Helpdesk", "Helpdesk") { selected = true });
        config.allState.Add(new SDKUnitState(SDKPackageTheme.Leaderboard, "Leaderboard_Boards", "Boards") { selected = true });
        return config;
    }
}
