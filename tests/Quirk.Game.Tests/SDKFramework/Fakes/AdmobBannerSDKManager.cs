/*
 * Stands in for a banner service: it keeps a showing flag, writes its requests to Calls and
 * reports a show, but not a hide, to its listeners.
 */
using Quirk.Engine.Core;
using Quirk.Game.SDKFramework;

namespace Quirk.Game.Tests.SDKFramework.Fakes;

/// <summary>A banner that can be told whether it is available.</summary>
public sealed class AdmobBannerSDKManager : Behaviour, IBannerAdsManager
{
    /// <summary>
    /// Static, so a test can set it without holding the instance the factory made. It outlives a
    /// test and has to be reset.
    /// </summary>
    public static bool Available;
    private bool showing;

    public event Action<BannerEventType, bool>? onBannerEvent;

    public SDKUnitInfo sdkInfo { get; set; } = new();

    public void Initial(SDKUnitInfo info, int position) => Calls.Add("Banner.Initial " + position);

    public void ShowBanner()
    {
        // Set before the event goes out, so a listener that asks BannerIsShowing already gets
        // true.
        showing = true;
        Calls.Add("Banner.Show");
        onBannerEvent?.Invoke(BannerEventType.OnBannerShow, true);
    }

    public void HideBanner()
    {
        showing = false;
        Calls.Add("Banner.Hide");
    }

    public bool BannerIsShowing() => showing;

    public bool BannerIsAvaliable() => Available;

    public void AddListener(Action<BannerEventType, bool> callback)
    {
        Calls.Add("Banner.AddListener");
        onBannerEvent += callback;
    }

    public void RemoveListener(Action<BannerEventType, bool> callback) => onBannerEvent -= callback;
}
