using System.Text.Encodings.Web;
using System.Text.Json;

namespace Quirk.Server.Api;

/// <summary>Every answer of the game server: {"code": 0 or an error code, "msg": text, "content": payload}.</summary>
public static class Envelope
{
    public static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web)
    {
        // Names and messages stay readable; answers are JSON, never embedded in a page.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    public const string ContentType = "application/json; charset=utf-8";

    private sealed record Body(int code, string msg, object? content);

    public static IResult Ok(object? content) => Results.Text(JsonSerializer.Serialize(new Body(ErrorCodes.Ok, "", content), Json), ContentType);

    /// <summary>Any other JSON answer (the parameter list has a shape of its own).</summary>
    public static IResult Raw<T>(T value, int status = StatusCodes.Status200OK)
        => Results.Text(JsonSerializer.Serialize(value, Json), ContentType, statusCode: status);

    public static Task WriteError(HttpContext ctx, int status, int code, string msg)
    {
        ctx.Response.StatusCode = status;
        ctx.Response.ContentType = ContentType;
        return ctx.Response.WriteAsync(JsonSerializer.Serialize(new Body(code, msg, null), Json));
    }
}
