/*
 * Groups packages by kind; SDKConfigReader matches these exact names against package name
 * prefixes.
 */
namespace Quirk.Game.SDKFramework;

public enum SDKPackageTheme
{
    Analystic = 0,
    IAP = 1,
    Share = 2,
    Ads = 3,
    Feedback = 4,
    Leaderboard = 5,
    Unidentify = 6,
}
