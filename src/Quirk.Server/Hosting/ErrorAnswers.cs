using Microsoft.AspNetCore.Diagnostics;
using Quirk.Server.Api;
using Quirk.Server.Storage;

namespace Quirk.Server.Hosting;

/// <summary>Turns refusals and failures into the envelope with a non-zero code and a message.</summary>
public sealed class ErrorAnswers(RequestDelegate next, ILogger<ErrorAnswers> log, Store store)
{
    /// <summary>Seconds a client is asked to wait when the database cannot be reached.</summary>
    public const string StorageRetrySeconds = "2";

    public async Task InvokeAsync(HttpContext ctx)
    {
        try
        {
            await next(ctx);
        }
        catch (OperationCanceledException) when (ctx.RequestAborted.IsCancellationRequested)
        {
            // The client went away; nobody reads an answer.
        }
        catch (Exception e) when (!ctx.Response.HasStarted)
        {
            var (status, code, msg) = e switch
            {
                Refusal r => (r.Status, r.Code, r.Message),
                _ when store.IsUnavailable(e) => (503, ErrorCodes.StorageUnavailable, "storage unavailable, try again later"),
                BadHttpRequestException { StatusCode: StatusCodes.Status413PayloadTooLarge } => (413, ErrorCodes.BodyTooLarge, "the request body is too large"),
                BadHttpRequestException b => (b.StatusCode, ErrorCodes.Malformed, "malformed request"),
                InvalidDataException => (400, ErrorCodes.Malformed, "malformed form"),
                _ => (500, ErrorCodes.ServerError, "server error"),
            };
            if (status == 503) log.LogWarning("storage unavailable: {Path}: {Message}", ctx.Request.Path.Value, e.Message);
            else if (status >= 500) log.LogError(e, "request failed: {Path}", ctx.Request.Path.Value);
            ctx.Response.Clear();
            if (status == 503) ctx.Response.Headers.RetryAfter = StorageRetrySeconds;
            if (e is Refusal { RetryAfterSeconds: { } wait }) ctx.Response.Headers.RetryAfter = wait.ToString(System.Globalization.CultureInfo.InvariantCulture);
            await Envelope.WriteError(ctx, status, code, msg);
        }
    }

    /// <summary>The envelope for answers that have a status and no body (no such address, wrong method).</summary>
    public static Task StatusOnly(StatusCodeContext c)
    {
        var status = c.HttpContext.Response.StatusCode;
        var (code, msg) = status switch
        {
            404 => (ErrorCodes.NotFound, "no such address"),
            405 => (ErrorCodes.MethodNotAllowed, "method not allowed"),
            413 => (ErrorCodes.BodyTooLarge, "the request body is too large"),
            >= 500 => (ErrorCodes.ServerError, "server error"),
            _ => (ErrorCodes.Malformed, "malformed request"),
        };
        return Envelope.WriteError(c.HttpContext, status, code, msg);
    }
}
