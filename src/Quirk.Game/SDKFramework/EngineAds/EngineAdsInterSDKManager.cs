namespace Quirk.Game.SDKFramework.EngineAds;

/// <summary>Interstitial of our own ads: the same card as the video, three seconds and no reward.</summary>
public sealed class EngineAdsInterSDKManager : HouseAdManager, IInterAdsManager
{
    public const float InterSeconds = 3f;

    public event Action<bool>? onInterCloseEvent;

    public event Action<InterEventType, bool>? onInterEvent;

    public SDKUnitInfo sdkInfo { get; set; } = new();

    protected override float CountdownSeconds => InterSeconds;

    protected override bool Rewarded => false;

    public void Initial(SDKUnitInfo info)
    {
        sdkInfo = info;
        MakeAd();
    }

    public void PlayInter(Action<bool>? callback) => PlayInter(callback, "");

    /// <summary>The callback hears true once the card was shown through and closed; false at once without a ready card.</summary>
    public void PlayInter(Action<bool>? callback, string args)
    {
        if (!Play(shown => Closed(shown, callback)))
        {
            callback?.Invoke(false);
            return;
        }
        onInterEvent?.Invoke(InterEventType.OnInterPlay, true);
    }

    private void Closed(bool shown, Action<bool>? callback)
    {
        onInterEvent?.Invoke(InterEventType.OnInterClose, shown);
        onInterCloseEvent?.Invoke(shown);
        callback?.Invoke(shown);
    }

    public bool InterIsAvaliable() => Available;

    public void AddListener(Action<InterEventType, bool> callback) => onInterEvent += callback;

    public void RemoveListener(Action<InterEventType, bool> callback) => onInterEvent -= callback;

    protected override void Loaded(bool ready) => onInterEvent?.Invoke(InterEventType.OnInterLoaded, ready);
}
