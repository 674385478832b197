/*
 * Names the interstitial moments sent to listeners; with OnInterClose the bool says whether the ad
 * was shown through.
 */
namespace Quirk.Game.SDKFramework;

public enum InterEventType
{
    OnInterLoaded = 0,
    OnInterPlay = 1,
    OnInterClose = 2,
}
