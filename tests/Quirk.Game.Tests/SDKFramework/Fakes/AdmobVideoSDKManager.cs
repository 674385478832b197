/*
 * Plays a whole video inside one call: PlayVideo writes itself to Calls, reports the play, reports
 * the close and pays the callback, all before it returns. Tests need not step any frames for the
 * answer.
 */
using Quirk.Engine.Core;
using Quirk.Game.SDKFramework;

namespace Quirk.Game.Tests.SDKFramework.Fakes;

/// <summary>A video that is loaded on set-up and pays at once when played.</summary>
public sealed class AdmobVideoSDKManager : Behaviour, IVideoAdsManager
{
    public event Action<bool>? onVideoCloseEvent;

    public event Action<VideoEventType, bool>? onVideoEvent;

    public SDKUnitInfo sdkInfo { get; set; } = new();

    public void Initial(SDKUnitInfo info)
    {
        sdkInfo = info;
        Calls.Add("Video.Initial");
    }

    public void PlayVideo(Action<bool>? callback) => PlayVideo(callback, "");

    /// <summary>
    /// The callback comes last, after the listeners have heard of the play and the close. It may be
    /// null.
    /// </summary>
    public void PlayVideo(Action<bool>? callback, string args)
    {
        Calls.Add("Video.Play " + args);
        onVideoEvent?.Invoke(VideoEventType.OnVideoPlay, true);
        onVideoCloseEvent?.Invoke(true);
        callback?.Invoke(true);
    }

    public bool VideoIsAvaliable() => true;

    public void AddListener(Action<VideoEventType, bool> callback) => onVideoEvent += callback;

    public void RemoveListener(Action<VideoEventType, bool> callback) => onVideoEvent -= callback;
}
