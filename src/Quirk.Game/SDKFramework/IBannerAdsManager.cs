/*
 * Lets SDKBinding drive a banner service through a fixed order of calls: Initial, AddListener,
 * HideBanner, then ShowBanner once BannerIsAvaliable is true.
 */
namespace Quirk.Game.SDKFramework;

public interface IBannerAdsManager
{
    event Action<BannerEventType, bool>? onBannerEvent;

    SDKUnitInfo sdkInfo { get; set; }

    void Initial(SDKUnitInfo info, int position);

    void ShowBanner();

    void HideBanner();

    bool BannerIsShowing();

    bool BannerIsAvaliable();

    void AddListener(Action<BannerEventType, bool> callback);

    void RemoveListener(Action<BannerEventType, bool> callback);
}
