/*
 * Names the kind of picture to share; the developer overlay passes LocalImage.
 */
namespace Quirk.Game.SDKFramework;

public enum ShareContentType
{
    LocalImage = 0,
    ScreenShot = 1,
}
