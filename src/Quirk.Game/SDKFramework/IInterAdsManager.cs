/*
 * Lets SDKBinding play interstitials from a configured service; it calls Initial before
 * AddListener, so a loaded event raised inside Initial would not reach its handler.
 */
namespace Quirk.Game.SDKFramework;

public interface IInterAdsManager
{
    event Action<bool>? onInterCloseEvent;

    event Action<InterEventType, bool>? onInterEvent;

    SDKUnitInfo sdkInfo { get; set; }

    void Initial(SDKUnitInfo info);

    void PlayInter(Action<bool>? callback);

    void PlayInter(Action<bool>? callback, string args);

    bool InterIsAvaliable();

    void AddListener(Action<InterEventType, bool> callback);

    void RemoveListener(Action<InterEventType, bool> callback);
}
