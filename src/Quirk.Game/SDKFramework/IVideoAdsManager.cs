namespace Quirk.Game.SDKFramework;

public interface IVideoAdsManager
{
    event Action<bool>? onVideoCloseEvent;

    event Action<VideoEventType, bool>? onVideoEvent;

    SDKUnitInfo sdkInfo { get; set; }

    void Initial(SDKUnitInfo info);

    /// <summary>Plays a rewarded video; the callback is called once, true exactly when the reward is earned.</summary>
    void PlayVideo(Action<bool>? callback);

    void PlayVideo(Action<bool>? callback, string args);

    bool VideoIsAvaliable();

    void AddListener(Action<VideoEventType, bool> callback);

    void RemoveListener(Action<VideoEventType, bool> callback);
}
