namespace Quirk.Game.SDKFramework.EngineAds;

/// <summary>
/// Rewarded video of our own ads: a card that shows one of our levels for five seconds. The
/// callback hears true only when the card was watched to the end and then closed; the close
/// button comes only then.
/// </summary>
public sealed class EngineAdsVideoSDKManager : HouseAdManager, IVideoAdsManager
{
    public const float VideoSeconds = 5f;

    public event Action<bool>? onVideoCloseEvent;

    public event Action<VideoEventType, bool>? onVideoEvent;

    public SDKUnitInfo sdkInfo { get; set; } = new();

    protected override float CountdownSeconds => VideoSeconds;

    protected override bool Rewarded => true;

    public void Initial(SDKUnitInfo info)
    {
        sdkInfo = info;
        MakeAd();
    }

    public void PlayVideo(Action<bool>? callback) => PlayVideo(callback, "");

    /// <summary>Without a ready card (or with one already up) the callback hears false at once.</summary>
    public void PlayVideo(Action<bool>? callback, string args)
    {
        if (!Play(watched => Closed(watched, callback)))
        {
            callback?.Invoke(false);
            return;
        }
        onVideoEvent?.Invoke(VideoEventType.OnVideoPlay, true);
    }

    private void Closed(bool watched, Action<bool>? callback)
    {
        onVideoEvent?.Invoke(VideoEventType.OnVideoClose, watched);
        onVideoCloseEvent?.Invoke(watched);
        callback?.Invoke(watched);
    }

    public bool VideoIsAvaliable() => Available;

    public void AddListener(Action<VideoEventType, bool> callback) => onVideoEvent += callback;

    public void RemoveListener(Action<VideoEventType, bool> callback) => onVideoEvent -= callback;

    protected override void Loaded(bool ready) => onVideoEvent?.Invoke(VideoEventType.OnVideoLoaded, ready);
}
