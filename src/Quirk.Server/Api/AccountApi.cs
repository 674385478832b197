/*
 * Gives a device its id, then lets that device log in to an account, and reports the server's
 * clock in Unix milliseconds. Register issues the id that Login later expects back as kelvoUdid,
 * so a client must register before it can log in. Both handlers read and check the form fields
 * first, go to the Store only with values that passed, and answer through Envelope. What they
 * refuse is thrown as a Refusal, not returned.
 */
using Quirk.Server.Hosting;
using Quirk.Server.Storage;

namespace Quirk.Server.Api;

/// <summary>Device registration, login and the server time.</summary>
public static class AccountApi
{
    public static void Map(IEndpointRouteBuilder app)
    {
        app.MapPost("/app/v1/mobile/register", Register);
        // Despite its address, this route logs a registered device in; new device ids come from
        // the route above.
        app.MapPost("/app/v1/member/register", Login);
        app.MapGet("/app/v1/game/gettime", (TimeProvider clock) => Envelope.Ok(clock.GetUtcNow().ToUnixTimeMilliseconds()));
    }

    private static async Task<IResult> Register(HttpContext ctx, Store store, TimeProvider clock, ServerSettings settings)
    {
        var ct = ctx.RequestAborted;
        var f = await Fields.Form(ctx.Request, ct);
        var game = f.Required("gameCode", FieldLimits.GameCode);
        // The device's own identifiers are checked but not kept: the id this server issues is all it needs.
        f.Optional("imei", FieldLimits.DeviceInfo);
        // The results of these calls are dropped on purpose: they run only to refuse an overlong
        // or repeated field.
        f.Optional("androidId", FieldLimits.DeviceInfo);
        f.Optional("address", FieldLimits.DeviceInfo);
        f.Optional("mobileType", FieldLimits.MobileType);
        var now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        if (settings.RegistrationsPerAddress > 0)
        {
            // Kept in the database, so the limit is one for all the server's processes.
            var windowMs = settings.RegistrationWindowSeconds * 1000L;
            // Rounds the time down to the start of a fixed window. With 3600-second windows,
            // 7,500,000 ms falls in the one starting at 7,200,000, and a refused caller is told to
            // wait the remaining 3300 seconds.
            var window = now - now % windowMs;
            if (!await store.TakeRegistrationAsync(ClientAddress.Fingerprint(ctx), window, settings.RegistrationsPerAddress, ct))
                throw new Refusal(StatusCodes.Status429TooManyRequests, ErrorCodes.TooManyRegistrations, "too many devices registered from this address")
                {
                    RetryAfterSeconds = (int)Math.Ceiling((window + windowMs - now) / 1000.0),
                };
        }
        var id = await store.RegisterDeviceAsync(game, now, ct)
            ?? throw Refusal.Unknown(ErrorCodes.UnknownGame, "unknown game");
        RequestLogKeys.Note(ctx, id);
        return Envelope.Ok(new { kelvoUdid = id });
    }

    private static async Task<IResult> Login(HttpContext ctx, Store store, TimeProvider clock)
    {
        var ct = ctx.RequestAborted;
        var f = await Fields.Form(ctx.Request, ct);
        var game = f.Required("gameCode", FieldLimits.GameCode);
        // Optional, so that a missing id is not refused here as malformed; the check before the
        // store call decides on it.
        var device = f.Optional("kelvoUdid", FieldLimits.Id);
        // The match is case-sensitive. For "guest", platformAccount and head are not read at all,
        // so whatever was sent in them is ignored.
        var platform = f.Required("platformType", FieldLimits.PlatformType);
        // A platform account is only a name under the device: the device id is what proves the caller.
        var platformAccount = platform == "guest" ? "" : f.Required("platformAccount", FieldLimits.PlatformAccount);
        // The spelling "nikename" is part of the protocol, here and in the answer below;
        // correcting one side would break clients.
        var nickname = f.Optional("nikename", FieldLimits.Nickname) ?? "";
        var head = platform == "guest" ? "" : f.Optional("head", FieldLimits.Head) ?? "";
        f.Optional("mobileType", FieldLimits.MobileType);
        if (!await store.GameExistsAsync(game, ct)) throw Refusal.Unknown(ErrorCodes.UnknownGame, "unknown game");
        RequestLogKeys.Note(ctx, device);
        var found = Ids.IsWellFormed(device)
            ? await store.LoginAsync(game, device!, platform, platformAccount, nickname, head, clock.GetUtcNow().ToUnixTimeMilliseconds(), ct)
            : null;
        // An ill-formed id and one for which the store finds nothing get the same answer: HTTP
        // status 200 with code 2000.
        if (found is null) throw Refusal.Unknown(ErrorCodes.UnknownDevice, "unknown device id");
        RequestLogKeys.Note(ctx, found.AccountId);
        return Envelope.Ok(new { kelvoAccount = found.AccountId, nikename = found.Nickname, head = found.Head });
    }
}
