/*
 * Gives clients an envelope for failures and for bare error statuses. InvokeAsync wraps the rest
 * of the pipeline and maps an exception to a status, code and message, while StatusOnly is the
 * status code pages' handler for answers that ended without a body. An exception thrown after the
 * response has started is not turned into an envelope, since the status and headers are already
 * sent.
 */
using Microsoft.AspNetCore.Diagnostics;
using Quirk.Server.Api;

namespace Quirk.Server.Hosting;

/// <summary>Turns refusals and failures into the envelope with a non-zero code and a message.</summary>
public sealed class ErrorAnswers(RequestDelegate next, ILogger<ErrorAnswers> log)
{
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
            // Order matters: the 413 arm must come before the general BadHttpRequestException arm.
            // Only a Refusal passes its own message to the client; the other arms use fixed texts.
            var (status, code, msg) = e switch
            {
                Refusal r => (r.Status, r.Code, r.Message),
                BadHttpRequestException { StatusCode: StatusCodes.Status413PayloadTooLarge } => (413, ErrorCodes.BodyTooLarge, "the request body is too large"),
                BadHttpRequestException b => (b.StatusCode, ErrorCodes.Malformed, "malformed request"),
                InvalidDataException => (400, ErrorCodes.Malformed, "malformed form"),
                _ => (500, ErrorCodes.ServerError, "server error"),
            };
            if (status >= 500) log.LogError(e, "request failed: {Path}", ctx.Request.Path.Value);
            // Drops the headers and any buffered body the failed handler had set, so that only the
            // envelope goes out.
            ctx.Response.Clear();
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
