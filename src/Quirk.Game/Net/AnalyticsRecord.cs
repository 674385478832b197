using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Quirk.Game.Net;

/// <summary>One play event as kept in analytics.jsonl and sent to the game server: one JSON object a line.</summary>
public sealed class AnalyticsRecord
{
    // The longest texts a record keeps; the server refuses longer ones, so the agent cuts them first.
    public const int MaxName = 64;
    public const int MaxLabel = 256;
    public const int MaxValues = 16;
    public const int MaxKey = 64;
    public const int MaxValue = 256;

    public static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web)
    {
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
    };

    /// <summary>The installation's prefix and the sequence number, "prefix-seq"; unique for good, so the server can drop a record it has.</summary>
    public string Id { get; set; } = "";

    public long Seq { get; set; }

    /// <summary>When it happened, UTC, ISO 8601.</summary>
    public string Time { get; set; } = "";

    /// <summary>start, pageBegin, pageEnd, levelStart, levelFinish, levelFail, playerLevel, payment, buyItem, useItem, bonus or event.</summary>
    public string Kind { get; set; } = "";

    /// <summary>The event id, page, level or item.</summary>
    public string Name { get; set; } = "";

    public string? Label { get; set; }

    /// <summary>Attributes and amounts, as texts, in their order.</summary>
    public Dictionary<string, string>? Values { get; set; }

    /// <summary>The page open when it happened ("" for none) and for how many seconds of play it had been open.</summary>
    public string Page { get; set; } = "";

    public double PageSeconds { get; set; }

    public string ToLine() => JsonSerializer.Serialize(this, Json);

    /// <summary>The record on one line of the file, or null when the line is not one (a line cut off by a crash).</summary>
    public static AnalyticsRecord? FromLine(string line)
    {
        try
        {
            var r = JsonSerializer.Deserialize<AnalyticsRecord>(line, Json);
            return r is { Seq: > 0, Id.Length: > 0 } ? r : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>The text, cut to <paramref name="max"/> characters without splitting a character in two.</summary>
    internal static string Cut(string? text, int max)
    {
        if (text is null) return "";
        if (text.Length <= max) return text;
        return text[..(char.IsHighSurrogate(text[max - 1]) ? max - 1 : max)];
    }
}
