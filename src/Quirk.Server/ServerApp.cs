using System.Net;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Http.Features;
using Quirk.Server.Api;
using Quirk.Server.Dashboard;
using Quirk.Server.Hosting;
using Quirk.Server.Storage;

namespace Quirk.Server;

/// <summary>The game's server: builds the web application from the settings and brings its database up to date.</summary>
public static class ServerApp
{
    /// <param name="logging">Extra logging set-up (tests add a provider that keeps the lines).</param>
    public static async Task<WebApplication> BuildAsync(string[] args, Action<ILoggingBuilder>? logging = null)
    {
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions
        {
            Args = args,
            ContentRootPath = AppContext.BaseDirectory,
        });
        builder.Configuration.AddEnvironmentVariables(ServerSettings.EnvironmentPrefix);
        builder.Configuration.AddCommandLine(args, ServerSettings.Switches);
        if (string.IsNullOrWhiteSpace(builder.Configuration["urls"])) builder.WebHost.UseUrls(ServerSettings.DefaultUrls);
        var settings = ServerSettings.From(builder.Configuration);
        logging?.Invoke(builder.Logging);

        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Limits.MaxRequestBodySize = settings.MaxBodyBytes;
            k.Limits.MaxRequestLineSize = 8 * 1024;
            k.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
        });
        builder.Services.Configure<FormOptions>(f =>
        {
            f.ValueCountLimit = 32;
            f.KeyLengthLimit = 64;
            f.ValueLengthLimit = 4 * 1024;
            f.MultipartHeadersLengthLimit = 4 * 1024;
            f.MultipartBodyLengthLimit = settings.MaxUploadBytes + 16 * 1024;
        });
        builder.Services.Configure<HostOptions>(h => h.ShutdownTimeout = TimeSpan.FromSeconds(settings.ShutdownSeconds));
        builder.Services.AddSingleton(settings);
        builder.Services.AddSingleton(TimeProvider.System);
        builder.Services.AddSingleton<Store>(_ => string.IsNullOrEmpty(settings.Postgres)
            ? new SqliteStore(settings.SqliteFile)
            : new PostgresStore(settings.Postgres));
        builder.Services.AddRateLimiter(r =>
        {
            r.GlobalLimiter = PartitionedRateLimiter.Create<HttpContext, string>(ctx =>
                settings.RatePerSecond == 0 || ctx.Request.Path.Equals(HealthApi.Route)
                    ? RateLimitPartition.GetNoLimiter("")
                    : RateLimitPartition.GetTokenBucketLimiter(ClientOf(ctx), _ => new TokenBucketRateLimiterOptions
                    {
                        TokenLimit = settings.RateBurst,
                        TokensPerPeriod = settings.RatePerSecond,
                        ReplenishmentPeriod = TimeSpan.FromSeconds(1),
                        QueueLimit = 0,
                        AutoReplenishment = true,
                    }));
            r.OnRejected = (c, _) =>
            {
                c.HttpContext.Response.Headers.RetryAfter = "1";
                return new ValueTask(Envelope.WriteError(c.HttpContext, StatusCodes.Status429TooManyRequests, ErrorCodes.TooManyRequests, "too many requests"));
            };
        });

        var app = builder.Build();
        app.UseMiddleware<RequestLog>();
        app.UseMiddleware<ErrorAnswers>();
        app.UseStatusCodePages(ErrorAnswers.StatusOnly);
        app.UseRateLimiter();
        AccountApi.Map(app);
        RankApi.Map(app);
        ParamApi.Map(app);
        UploadApi.Map(app);
        UpdateApi.Map(app);
        AnalyticsApi.Map(app);
        HealthApi.Map(app);

        Directory.CreateDirectory(settings.DataDir);
        Directory.CreateDirectory(settings.UpdateDir);
        var store = app.Services.GetRequiredService<Store>();
        await store.MigrateAsync(SeedFile.Read(settings.SeedFile), DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
        app.Logger.LogInformation("storage {Kind}, data folder {DataDir}, update folder {UpdateDir}", store.Kind, settings.DataDir, settings.UpdateDir);
        await DashboardSetup.StartAsync(app, store);
        return app;
    }

    /// <summary>The base address the server listens on, once started (the real port when it was given as 0).</summary>
    public static string BaseAddress(WebApplication app) => app.Urls.First().TrimEnd('/');

    private static string ClientOf(HttpContext ctx)
    {
        var ip = ctx.Connection.RemoteIpAddress;
        if (ip is null) return "";
        return (ip.IsIPv4MappedToIPv6 ? ip.MapToIPv4() : ip).ToString();
    }
}
