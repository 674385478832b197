/*
 * Runs an interstitial from play to close within a single call: PlayInter writes to Calls, reports
 * the play, reports the close and then answers true. Nothing is left pending afterwards.
 */
using Quirk.Engine.Core;
using Quirk.Game.SDKFramework;

namespace Quirk.Game.Tests.SDKFramework.Fakes;

/// <summary>An interstitial that is always loaded and closes at once when played.</summary>
public sealed class PopupInterSDKManager : Behaviour, IInterAdsManager
{
    public event Action<bool>? onInterCloseEvent;

    public event Action<InterEventType, bool>? onInterEvent;

    public SDKUnitInfo sdkInfo { get; set; } = new();

    public void Initial(SDKUnitInfo info) => Calls.Add("Inter.Initial");

    public void PlayInter(Action<bool>? callback) => PlayInter(callback, "");

    public void PlayInter(Action<bool>? callback, string args)
    {
        // Trimming drops the space left over when no text follows: the line reads "Inter.Play", or
        // "Inter.Play pause" when args is pause.
        Calls.Add(("Inter.Play " + args).TrimEnd());
        onInterEvent?.Invoke(InterEventType.OnInterPlay, true);
        onInterCloseEvent?.Invoke(true);
        callback?.Invoke(true);
    }

    public bool InterIsAvaliable() => true;

    public void AddListener(Action<InterEventType, bool> callback) => onInterEvent += callback;

    public void RemoveListener(Action<InterEventType, bool> callback) => onInterEvent -= callback;
}
