/*
 * SDKConfigReader cuts each name at its first underscore: Ads_IronSource gives theme Ads and
 * sdkName IronSource. Only Unidentify is skipped, so any other name without an underscore would
 * make the cut throw.
 */
namespace Quirk.Game.SDKFramework;

/// <summary>The known packages, each named theme, underscore, package name.</summary>
public enum SDKPackageType
{
    Analystic_Analytics = 0,
    Analystic_FaceBookAnalystic = 1,
    Analystic_Attribution = 2,
    Analystic_Adjust = 3,
    Analystic_Moonton = 4,
    Analystic_LionKit = 5,
    IAP_KelvoIAP = 6,
    IAP_GoogleIAP = 7,
    Share_Share = 8,
    Ads_IronSource = 9,
    Ads_TouTiaoAds = 10,
    Ads_EngineAds = 11,
    Ads_Admob = 12,
    Ads_Topon = 13,
    Ads_DSBUAds = 14,
    Ads_DSISAds = 15,
    Feedback_AliFeedback = 16,
    Leaderboard_GameCenter = 17,
    Unidentify = 18,
}
