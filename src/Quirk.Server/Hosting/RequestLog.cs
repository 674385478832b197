using System.Diagnostics;
using Quirk.Server.Api;

namespace Quirk.Server.Hosting;

/// <summary>
/// One structured line per request: method, path (never the query, where ids travel), status,
/// time taken, and the fingerprint of the device or account it was about.
/// </summary>
public sealed class RequestLog(RequestDelegate next, ILoggerFactory loggers)
{
    public const string Category = "Quirk.Server.Requests";
    private const int MaxPathLength = 200;

    private readonly ILogger log = loggers.CreateLogger(Category);

    public async Task InvokeAsync(HttpContext ctx)
    {
        var start = Stopwatch.GetTimestamp();
        try
        {
            await next(ctx);
        }
        finally
        {
            if (log.IsEnabled(LogLevel.Information))
            {
                var path = ctx.Request.Path.Value ?? "";
                if (path.Length > MaxPathLength) path = path[..MaxPathLength];
                var elapsed = Math.Round(Stopwatch.GetElapsedTime(start).TotalMilliseconds, 2);
                log.LogInformation("{Method} {Path} {Status} {ElapsedMs} ms {Id}",
                    ctx.Request.Method, path, ctx.Response.StatusCode, elapsed, ctx.Items[RequestLogKeys.Id] as string ?? "-");
            }
        }
    }
}
