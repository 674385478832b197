using Quirk.Game.App;

namespace Quirk.Game.SDKFramework;

/// <summary>
/// The one door to the services around the game. Each operation says whether a manager took the
/// request; none is set up yet, so analytics sends nothing and there is no video.
/// </summary>
public sealed class SDKBinding : Singleton<SDKBinding>
{
    public bool Analystic_EventCount(string eventID) => false;

    public bool Analystic_EventCount(string eventID, string label) => false;

    public bool Analystic_EventCount(string eventID, Dictionary<string, object> eventValues) => false;

    /// <summary>Plays a rewarded video; the callback says whether it was watched. False (and no callback) without a video service.</summary>
    public bool PlayVideo(Action<bool>? callback) => false;
}
