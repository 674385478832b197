using Quirk.Game.App;

namespace Quirk.Game.SDKFramework;

/// <summary>
/// The one door to the services around the game. Each operation says whether a manager took the
/// request; none is set up yet, so analytics sends nothing and there is no video.
/// </summary>
public sealed class SDKBinding : Singleton<SDKBinding>
{
    /// <summary>Every analytics event the game counts, with its values, whether or not a manager takes it (for observers such as the built-in player).</summary>
    public static Action<string, IReadOnlyDictionary<string, object>>? Action_OnEventCount;

    private static readonly Dictionary<string, object> NoValues = new();

    public bool Analystic_EventCount(string eventID) => Counted(eventID, NoValues);

    public bool Analystic_EventCount(string eventID, string label) => Counted(eventID, new Dictionary<string, object> { ["label"] = label });

    public bool Analystic_EventCount(string eventID, Dictionary<string, object> eventValues) => Counted(eventID, eventValues);

    /// <summary>Plays a rewarded video; the callback says whether it was watched. False (and no callback) without a video service.</summary>
    public bool PlayVideo(Action<bool>? callback) => false;

    private static bool Counted(string eventID, IReadOnlyDictionary<string, object> values)
    {
        Action_OnEventCount?.Invoke(eventID, values);
        return false;
    }

    internal static void ResetHooks() => Action_OnEventCount = null;
}
