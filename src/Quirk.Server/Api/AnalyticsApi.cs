/*
 * Takes batches of play events from devices and reads back totals for a game or one device.
 * Receive parses the JSON body, has Row turn each event into a storable row, then checks the game
 * and the device before it hands the rows to the store. Any failed check throws a Refusal, so a
 * batch is refused whole before a row is stored. Summary only reads, and takes its parameters from
 * the query instead of a body.
 */
using System.Globalization;
using System.Text.Json;
using Microsoft.AspNetCore.Http.Features;
using Quirk.Server.Hosting;
using Quirk.Server.Storage;

namespace Quirk.Server.Api;

/// <summary>
/// Play events sent in batches by the game (a JSON body), kept once per event id, and a summary:
/// events by kind, custom events by name, and starts, completions and failures by level.
/// </summary>
public static class AnalyticsApi
{
    public const string EventsRoute = "/app/v1/analytics/events";
    public const string SummaryRoute = "/app/v1/analytics/summary";

    /// <summary>
    /// Matched case-sensitively; an event of a kind not listed here gets its whole batch refused. A
    /// new kind that marks level progress also needs a case in Row's switch.
    /// </summary>
    private static readonly HashSet<string> Kinds = new(StringComparer.Ordinal)
    {
        "start", "pageBegin", "pageEnd", "levelStart", "levelFinish", "levelFail", "playerLevel", "payment", "buyItem", "useItem", "bonus", "event",
    };

    /// <summary>
    /// Members are nullable because a client may leave out any JSON property; Receive and Row
    /// decide which ones must be there.
    /// </summary>
    private sealed record Batch(string? KelvoUdid, string? GameCode, string? AppKey, string? Channel, List<Event?>? Events);

    private sealed record Event(string? Id, long Seq, string? Time, string? Kind, string? Name, string? Label,
        Dictionary<string, string?>? Values, string? Page, double PageSeconds);

    public static void Map(IEndpointRouteBuilder app)
    {
        app.MapPost(EventsRoute, Receive);
        app.MapGet(SummaryRoute, Summary);
    }

    private static async Task<IResult> Receive(HttpContext ctx, Store store, TimeProvider clock, ServerSettings settings, ILoggerFactory logs)
    {
        var ct = ctx.RequestAborted;
        // Has to happen before the body is read, since the limit turns read-only once reading
        // begins. If it already is read-only, the limit in force stays.
        if (ctx.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } limit)
            limit.MaxRequestBodySize = settings.MaxAnalyticsBytes;
        if (!ctx.Request.HasJsonContentType()) throw Refusal.Malformed("expected a JSON body");
        Batch? batch;
        try
        {
            // Only a JsonException becomes a refusal; a cancelled request or a failed read passes
            // through as it is.
            batch = await JsonSerializer.DeserializeAsync<Batch>(ctx.Request.Body, Envelope.Json, ct);
        }
        catch (JsonException)
        {
            throw Refusal.Malformed("the body is not a batch of events");
        }
        if (batch is null) throw Refusal.Malformed("the body is not a batch of events");
        var game = Required(batch.GameCode, "gameCode", FieldLimits.GameCode);
        Optional(batch.AppKey, "appKey", FieldLimits.AppKey);
        Optional(batch.Channel, "channel", FieldLimits.Channel);
        if (batch.Events is not { Count: > 0 } list) throw Refusal.Malformed("events is missing");
        if (list.Count > FieldLimits.EventsPerBatch) throw Refusal.Malformed($"more than {FieldLimits.EventsPerBatch} events");
        // ToList makes every Row check run here, before the database is touched; a lazy sequence
        // would put the refusals off until the store walked the rows.
        var rows = list.Select(Row).ToList();
        if (!await store.GameExistsAsync(game, ct)) throw Refusal.Unknown(ErrorCodes.UnknownGame, "unknown game");
        RequestLogKeys.Note(ctx, batch.KelvoUdid);
        var kept = Ids.IsWellFormed(batch.KelvoUdid)
            ? await store.AddAnalyticsAsync(game, batch.KelvoUdid!, rows, clock.GetUtcNow().ToUnixTimeMilliseconds(), ct)
            : null;
        // Null means either that the id is ill-formed, in which case the store was not asked, or
        // that the store returned no counts.
        if (kept is not { } counts) throw Refusal.Unknown(ErrorCodes.UnknownDevice, "unknown device id");
        logs.CreateLogger("Quirk.Server.Analytics").LogInformation("{Added} events kept, {Duplicates} already there", counts.Added, counts.Duplicates);
        return Envelope.Ok(new { accepted = counts.Added, duplicates = counts.Duplicates });
    }

    private static async Task<IResult> Summary(HttpContext ctx, Store store)
    {
        var ct = ctx.RequestAborted;
        var f = Fields.Query(ctx.Request);
        var game = f.Required("gameCode", FieldLimits.GameCode);
        var device = f.Optional("kelvoUdid", FieldLimits.Id);
        if (!await store.GameExistsAsync(game, ct)) throw Refusal.Unknown(ErrorCodes.UnknownGame, "unknown game");
        // An empty kelvoUdid counts as not given and yields the summary of the whole game; only a
        // non-empty, ill-formed one is refused.
        if (device is { Length: > 0 } && !Ids.IsWellFormed(device)) throw Refusal.Unknown(ErrorCodes.UnknownDevice, "unknown device id");
        RequestLogKeys.Note(ctx, device);
        var s = await store.ReadAnalyticsSummaryAsync(game, device is { Length: > 0 } ? device : null, ct);
        return Envelope.Ok(new { events = s.Events, kinds = s.Kinds, names = s.Names, levels = s.Levels });
    }

    /// <summary>
    /// Checks one event and flattens it into a row; the first bad field throws, which ends the
    /// whole batch. Missing name and page become "", while a missing label stays null.
    /// </summary>
    private static AnalyticsEventRow Row(Event? e)
    {
        if (e is null) throw Refusal.Malformed("an event is null");
        var id = Required(e.Id, "id", FieldLimits.EventId);
        if (!id.All(c => char.IsAsciiLetterOrDigit(c) || c == '-')) throw Refusal.Malformed("id may hold only letters, digits and '-'");
        var kind = Required(e.Kind, "kind", FieldLimits.EventName);
        if (!Kinds.Contains(kind)) throw Refusal.Malformed($"kind '{kind}' is not known");
        var name = Optional(e.Name, "name", FieldLimits.EventName) ?? "";
        var label = Optional(e.Label, "label", FieldLimits.EventLabel);
        var page = Optional(e.Page, "page", FieldLimits.EventName) ?? "";
        var time = Required(e.Time, "time", FieldLimits.EventTime);
        // A time without an offset is taken as UTC: 12:00 stays 12:00 UTC, while 12:00+02:00 is
        // stored as 10:00 UTC.
        if (!DateTimeOffset.TryParse(time, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var at))
            throw Refusal.Malformed("time is not a date and time");
        // The finite test is needed as well, because NaN < 0 is false and NaN would otherwise
        // pass.
        if (!double.IsFinite(e.PageSeconds) || e.PageSeconds < 0) throw Refusal.Malformed("pageSeconds is not a duration");
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        // Without values the dictionary stays empty and is stored as {}, not as null.
        if (e.Values is { } given)
        {
            if (given.Count > FieldLimits.EventValues) throw Refusal.Malformed($"more than {FieldLimits.EventValues} values");
            foreach (var (key, value) in given)
            {
                // Called for its check alone: an empty or overlong key is refused, whereas a null
                // value is kept as "".
                Required(key, "a value's name", FieldLimits.EventKey);
                values[key] = Optional(value, "value " + key, FieldLimits.EventValue) ?? "";
            }
        }
        // Level progress arrives in two forms that must give the same result. An "event" named
        // "LevelComplete" with the value level = "7" gives ("7", "complete"), and so does a
        // "levelFinish" whose name is "7". Other events belong to no level.
        var (level, step) = (kind, name) switch
        {
            ("event", "LevelStart") => (values.GetValueOrDefault("level"), "start"),
            ("event", "LevelComplete") => (values.GetValueOrDefault("level"), "complete"),
            ("event", "LevelFail") => (values.GetValueOrDefault("level"), "fail"),
            ("levelStart", _) => (name, "start"),
            ("levelFinish", _) => (name, "complete"),
            ("levelFail", _) => (name, "fail"),
            _ => (null, null),
        };
        // A custom level event without a "level" value has a null level, so its step is dropped
        // too: a step is never stored without a level.
        return new AnalyticsEventRow(id, kind, name, label, JsonSerializer.Serialize(values, Envelope.Json), page, e.PageSeconds,
            at.ToUnixTimeMilliseconds(), level, level is null ? null : step);
    }

    /// <summary>
    /// An empty string counts as missing, just as null does.
    /// </summary>
    private static string Required(string? value, string name, int maxLength)
        => Optional(value, name, maxLength) is { Length: > 0 } v ? v : throw Refusal.Malformed($"{name} is missing");

    /// <summary>
    /// Null passes through for the caller to replace. The length is checked before the text itself,
    /// and a value of exactly maxLength characters is accepted.
    /// </summary>
    private static string? Optional(string? value, string name, int maxLength)
    {
        if (value is null) return null;
        if (value.Length > maxLength) throw new Refusal(StatusCodes.Status400BadRequest, ErrorCodes.TooLong, $"{name} is longer than {maxLength} characters");
        return StoredText.Checked(value, name);
    }
}
