using System.Globalization;
using System.Text.Json;
using Quirk.Server.Storage;

namespace Quirk.Server.Dashboard;

/// <summary>What the dashboard reads of a stored play event: its kind and name, the custom event's "level" and "coins", its time and its place in the device's journal.</summary>
public readonly record struct PlayEvent(string Kind, string Name, string? Level, double Coins, long EventMs, long Seq)
{
    public static PlayEvent From(AnalyticsEventRow row) => From(row.EventId, row.Kind, row.Name, row.Values, row.EventMs);

    public static PlayEvent From(string eventId, string kind, string name, string valuesJson, long eventMs)
    {
        string? level = null;
        double coins = 0;
        if (kind == "event" && valuesJson.Length > 2)
        {
            try
            {
                var values = JsonSerializer.Deserialize<Dictionary<string, string>>(valuesJson);
                level = values?.GetValueOrDefault("level");
                if (values?.GetValueOrDefault("coins") is { } c && double.TryParse(c, NumberStyles.Float, CultureInfo.InvariantCulture, out var n) && double.IsFinite(n))
                    coins = n;
            }
            catch (JsonException)
            {
            }
        }
        return new PlayEvent(kind, name, level, coins, eventMs, SeqOf(eventId));
    }

    /// <summary>The journal's sequence number at the end of the event id ("prefix-42"), or 0.</summary>
    public static long SeqOf(string eventId)
    {
        var dash = eventId.LastIndexOf('-');
        return long.TryParse(eventId.AsSpan(dash + 1), NumberStyles.None, CultureInfo.InvariantCulture, out var seq) ? seq : 0;
    }

    /// <summary>The order in which a device's events are replayed: by time, then by journal number.</summary>
    public static int Compare(PlayEvent a, PlayEvent b) => a.EventMs != b.EventMs ? a.EventMs.CompareTo(b.EventMs) : a.Seq.CompareTo(b.Seq);
}
