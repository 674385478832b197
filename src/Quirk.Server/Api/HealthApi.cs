/*
 * Answers the health route by asking the store: 200 with the store's kind when healthy, otherwise
 * 503 with code 5003, so a probe can judge by status alone.
 */
using Quirk.Server.Storage;

namespace Quirk.Server.Api;

/// <summary>Whether the server and its database answer.</summary>
public static class HealthApi
{
    public const string Route = "/health";

    public static void Map(IEndpointRouteBuilder app) => app.MapGet(Route, async (Store store, HttpContext ctx) =>
        await store.IsHealthyAsync(ctx.RequestAborted)
            ? Envelope.Ok(new { status = "ok", storage = store.Kind })
            : Envelope.Raw(new { code = ErrorCodes.StorageUnavailable, msg = "storage unavailable", content = (object?)null }, StatusCodes.Status503ServiceUnavailable));
}
