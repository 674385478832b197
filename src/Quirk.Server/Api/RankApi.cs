/*
 * Stores players' scores and serves a ranking for the current UTC day or for all time. Upload
 * checks the form and passes the score to the store along with its day number; Read asks the store
 * for the top list and the caller's own entry. Both rankings share Read, told apart by a flag.
 * Read writes its envelope by hand so that the top list's JSON, cached by the identity of the list
 * object, can be copied in without serializing it again.
 */
using System.Buffers;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text.Json;
using Quirk.Server.Hosting;
using Quirk.Server.Storage;

namespace Quirk.Server.Api;

/// <summary>Score uploads and the day's and the all-time rankings.</summary>
public static class RankApi
{
    /// <summary>
    /// Dividing Unix milliseconds by this gives the UTC day number: 90,000,000 / 86,400,000 is day
    /// 1. Upload and Read must divide alike, or the day's scores would not be found.
    /// </summary>
    private const long DayMs = 86_400_000;

    // A ranking's top list is the same object until the ranking changes: its JSON is written once.
    private static readonly ConditionalWeakTable<IReadOnlyList<RankEntry>, byte[]> TopJson = [];

    public static void Map(IEndpointRouteBuilder app)
    {
        app.MapPost("/app/v1/rank/upload", Upload);
        app.MapGet("/app/v1/rank/today", (HttpContext ctx, Store store, TimeProvider clock, ServerSettings s) => Read(ctx, store, clock, s, today: true));
        app.MapGet("/app/v1/rank/total", (HttpContext ctx, Store store, TimeProvider clock, ServerSettings s) => Read(ctx, store, clock, s, today: false));
    }

    private static async Task<IResult> Upload(HttpContext ctx, Store store, TimeProvider clock, ServerSettings settings)
    {
        var ct = ctx.RequestAborted;
        var f = await Fields.Form(ctx.Request, ct);
        var game = f.Required("gameCode", FieldLimits.GameCode);
        // The account id travels under the name the client gives it.
        var account = f.Optional("kelvoUdid", FieldLimits.Id);
        var headText = f.Required("userHead", FieldLimits.Number);
        var name = f.Optional("userName", FieldLimits.UserName) ?? "";
        var rankName = f.Required("rankName", FieldLimits.RankName);
        var scoreText = f.Required("userScore", FieldLimits.Number);
        f.Optional("mobileType", FieldLimits.MobileType);
        // Allows digits with a leading sign, so "-3" passes, while " 3", "1,000" and anything
        // beyond the range of int are refused.
        if (!int.TryParse(headText, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var head))
            throw Refusal.Malformed("userHead is not a whole number");
        // Exponents are allowed, so "1e3" is 1000. "NaN" and "Infinity" parse successfully too,
        // hence the finite test; NaN would also slip past the comparison with MaxScore below.
        if (!double.TryParse(scoreText, NumberStyles.Float, CultureInfo.InvariantCulture, out var score) || !double.IsFinite(score))
            throw Refusal.Malformed("userScore is not a number");
        if (score > settings.MaxScore)
            throw new Refusal(StatusCodes.Status400BadRequest, ErrorCodes.ScoreTooHigh, $"userScore is above the highest score, {settings.MaxScore.ToString(CultureInfo.InvariantCulture)}");
        RequestLogKeys.Note(ctx, account);
        var now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        // The store is asked only when the id is well formed; an ill-formed id and a false from
        // the store end in the same refusal.
        var stored = Ids.IsWellFormed(account) && await store.UploadRankAsync(game, account!, rankName, name, head, score, now, now / DayMs, ct);
        if (!stored) throw Refusal.Unknown(ErrorCodes.UnknownAccount, "unknown account");
        return Envelope.Ok(null);
    }

    private static async Task<IResult> Read(HttpContext ctx, Store store, TimeProvider clock, ServerSettings settings, bool today)
    {
        var ct = ctx.RequestAborted;
        var f = Fields.Query(ctx.Request);
        var game = f.Required("gameCode", FieldLimits.GameCode);
        var account = f.Optional("kelvoUdid", FieldLimits.Id);
        var rankName = f.Required("rankName", FieldLimits.RankName);
        f.Optional("mobileType", FieldLimits.MobileType);
        RequestLogKeys.Note(ctx, account);
        var now = clock.GetUtcNow();
        // A null day asks for the all-time ranking. The day number and the date written below come
        // from the same reading of the clock, so they agree even at midnight.
        long? day = today ? now.ToUnixTimeMilliseconds() / DayMs : null;
        var board = Ids.IsWellFormed(account) ? await store.ReadRankAsync(game, account!, rankName, day, settings.RankTop, ct) : null;
        if (board is null) throw Refusal.Unknown(ErrorCodes.UnknownAccount, "unknown account");
        // The envelope {"code":0,"msg":"","content":{"rankName", "day", "list", "mine"}}, as Envelope.Ok writes it.
        var top = TopJson.GetValue(board.Top, list => JsonSerializer.SerializeToUtf8Bytes(list, Envelope.Json));
        // The extra 512 bytes are a first guess for the envelope and the caller's entry; the
        // buffer grows if they need more.
        var body = new ArrayBufferWriter<byte>(top.Length + 512);
        // Using the envelope's encoder keeps names escaped as in other answers. The block must end
        // before the buffer is read, because disposing the writer flushes its last bytes.
        using (var w = new Utf8JsonWriter(body, new JsonWriterOptions { Encoder = Envelope.Json.Encoder }))
        {
            w.WriteStartObject();
            w.WriteNumber("code", ErrorCodes.Ok);
            w.WriteString("msg", "");
            w.WriteStartObject("content");
            w.WriteString("rankName", rankName);
            if (today) w.WriteString("day", now.UtcDateTime.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture));
            else w.WriteNull("day");
            w.WritePropertyName("list");
            // The bytes come straight from the serializer, so checking them again on each request
            // would be wasted work.
            w.WriteRawValue(top, skipInputValidation: true);
            w.WritePropertyName("mine");
            // Serialized afresh each time, since this entry depends on the calling account and
            // cannot share the list's cache.
            JsonSerializer.Serialize(w, board.Mine, Envelope.Json);
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return Results.Bytes(body.WrittenMemory, Envelope.ContentType);
    }
}
