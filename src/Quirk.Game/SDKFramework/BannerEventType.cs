/*
 * Names the banner moments sent to listeners; with OnBannerLoaded the bool says whether a banner
 * is ready.
 */
namespace Quirk.Game.SDKFramework;

public enum BannerEventType
{
    OnBannerLoaded = 0,
    OnBannerShow = 1,
    OnBannerHide = 2,
}
