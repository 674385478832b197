using System.Globalization;
using Quirk.Game.App;

namespace Quirk.Game.Net;

/// <summary>
/// The analytics SDK of the game: every call becomes one record with the time, the open page and
/// how long it has been open, kept in an <see cref="AnalyticsJournal"/> and sent by an
/// <see cref="AnalyticsUploader"/>. Main thread only.
/// Switched off in the settings, it records nothing and sends nothing.
/// </summary>
public static class AnalyticsAgent
{
    /// <summary>How long the end of a run waits for the last records to reach the server.</summary>
    public static readonly TimeSpan StopBudget = TimeSpan.FromSeconds(3);

    private static string page = "";
    private static float pageSince;

    static AnalyticsAgent() => StaticState.Register(static () => Stop(StopBudget));

    /// <summary>The running uploader; null before <see cref="Start"/> and when switched off.</summary>
    public static AnalyticsUploader? Uploader { get; private set; }

    public static void Start(string appKey, string channel)
    {
        if (Uploader is not null) return;
        var settings = NetSettings.Current;
        if (!settings.Enabled || !settings.Analytics)
        {
            Log.Plain("analytics: switched off, nothing is recorded");
            return;
        }
        var journal = new AnalyticsJournal(Application.PersistentDataPath, Log.Current) { WallClock = World.Current.WallClock };
        Uploader = new AnalyticsUploader(journal, settings.GameServer, settings.AppId, appKey, channel, Log.Current).Start();
        Track("start", "", null, new Dictionary<string, string> { ["channel"] = AnalyticsRecord.Cut(channel, AnalyticsRecord.MaxValue) });
    }

    /// <summary>The device id the game server issued; records wait until there is one.</summary>
    public static void SetDeviceId(string id)
    {
        if (Uploader is { } uploader) uploader.DeviceId = id;
    }

    /// <summary>Ends recording: what is recorded is written, and sent if the server answers within <paramref name="budget"/>.</summary>
    public static void Stop(TimeSpan budget)
    {
        var uploader = Uploader;
        // The id the server issued may have come after the last frame (a run over in moments): it is
        // kept in the preferences, from where the analytics manager hands it over each frame.
        if (uploader is { DeviceId: "" } && World.CurrentOrNull is { IsDisposed: false } world
            && world.Prefs.GetString(SDKService.UdidKey, "") is { Length: > 0 } id)
            uploader.DeviceId = id;
        Uploader = null;
        page = "";
        pageSince = 0f;
        uploader?.Stop(budget);
    }

    public static void OnPageStart(string pageName)
    {
        page = AnalyticsRecord.Cut(pageName, AnalyticsRecord.MaxName);
        pageSince = Now();
        Track("pageBegin", pageName);
    }

    public static void OnPageEnd(string pageName)
    {
        Track("pageEnd", pageName);
        if (page == AnalyticsRecord.Cut(pageName, AnalyticsRecord.MaxName)) page = "";
    }

    public static void StartLevel(string level) => Track("levelStart", level);

    public static void FinishLevel(string level) => Track("levelFinish", level);

    public static void FailLevel(string level) => Track("levelFail", level);

    public static void SetPlayerLevel(int level) => Track("playerLevel", "", null, new() { ["level"] = Text(level) });

    /// <summary>A payment of <paramref name="cash"/> through payment source <paramref name="source"/> for <paramref name="coins"/> coins.</summary>
    public static void Pay(double cash, int source, double coins)
        => Track("payment", "", null, new() { ["cash"] = Text(cash), ["source"] = Text(source), ["coins"] = Text(coins) });

    /// <summary>A payment for <paramref name="amount"/> of an item at a unit price.</summary>
    public static void Pay(double cash, int source, string item, int amount, double price)
        => Track("payment", item, null, new() { ["cash"] = Text(cash), ["source"] = Text(source), ["amount"] = Text(amount), ["price"] = Text(price) });

    /// <summary>An item bought with game coins.</summary>
    public static void Buy(string item, int amount, double price) => Track("buyItem", item, null, new() { ["amount"] = Text(amount), ["price"] = Text(price) });

    public static void Use(string item, int amount, double price) => Track("useItem", item, null, new() { ["amount"] = Text(amount), ["price"] = Text(price) });

    /// <summary>Coins given as a bonus, from bonus source <paramref name="source"/>.</summary>
    public static void Bonus(double coins, int source) => Track("bonus", "", null, new() { ["coins"] = Text(coins), ["source"] = Text(source) });

    public static void Event(string eventId) => Track("event", eventId);

    public static void Event(string eventId, string label) => Track("event", eventId, AnalyticsRecord.Cut(label, AnalyticsRecord.MaxLabel));

    /// <summary>A custom event with attributes (at most 16 are kept, in their order).</summary>
    public static void Event(string eventId, IReadOnlyDictionary<string, string> attributes)
    {
        var values = new Dictionary<string, string>();
        foreach (var (key, value) in attributes)
        {
            if (values.Count == AnalyticsRecord.MaxValues) break;
            values.TryAdd(AnalyticsRecord.Cut(key, AnalyticsRecord.MaxKey), AnalyticsRecord.Cut(value, AnalyticsRecord.MaxValue));
        }
        Track("event", eventId, null, values);
    }

    private static void Track(string kind, string name, string? label = null, Dictionary<string, string>? values = null)
    {
        if (Uploader is not { } uploader) return;
        var now = Now();
        uploader.Add(new AnalyticsRecord
        {
            Time = Time.UtcNow.ToUniversalTime().ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture),
            Kind = kind,
            Name = AnalyticsRecord.Cut(name, AnalyticsRecord.MaxName),
            Label = label,
            Values = values,
            Page = page,
            PageSeconds = page.Length == 0 ? 0 : Math.Round((double)now - pageSince, 3),
        });
    }

    private static float Now() => Time.SinceStart;

    private static string Text(double v) => v.ToString(CultureInfo.InvariantCulture);

    private static string Text(int v) => v.ToString(CultureInfo.InvariantCulture);
}
