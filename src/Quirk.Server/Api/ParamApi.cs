using Quirk.Server.Storage;

namespace Quirk.Server.Api;

/// <summary>The online-parameter list of the game whose key is in the address.</summary>
public static class ParamApi
{
    private const int MaxKeyLength = 64;

    public static void Map(IEndpointRouteBuilder app) => app.MapGet("/gameserver/app/v1/gameParam/{key}", async (string key, Store store, HttpContext ctx) =>
    {
        // Keys are letters and digits; anything else is no key of a game (and never reaches the database).
        var list = key.Length <= MaxKeyLength && key.All(char.IsAsciiLetterOrDigit) ? await store.GetParamsAsync(key, ctx.RequestAborted) : null;
        // Not found, so that a game with a wrong key keeps the list it has instead of taking an empty one.
        if (list is null) return Envelope.Raw(new { code = ErrorCodes.UnknownParamKey, msg = "unknown parameter key" }, StatusCodes.Status404NotFound);
        return Envelope.Raw(new { code = ErrorCodes.Ok, dataCount = list.Count, message = "ok", dataList = list });
    });
}
