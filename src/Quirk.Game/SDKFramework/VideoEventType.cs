/*
 * Tells apart three moments of a video: loaded, played and closed.
 */
namespace Quirk.Game.SDKFramework;

public enum VideoEventType
{
    OnVideoLoaded = 0,
    OnVideoPlay = 1,
    OnVideoClose = 2,
}
