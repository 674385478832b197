/*
 * Lets SDKBinding share content through a configured service, with the result in the callback.
 */
namespace Quirk.Game.SDKFramework;

public interface IShareManager
{
    SDKUnitInfo sdkInfo { get; set; }

    void Initial(SDKUnitInfo info);

    void Share(Action<bool>? callback, ShareContentType contentType);
}
