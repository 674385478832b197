/*
 * Turns the command line, environment and settings files into a web application that is ready to
 * run but not yet listening. BuildAsync works in a fixed order: settings first, since the logging,
 * limits and store depend on them, then services, the request pipeline and routes, and last the
 * folders, database migration and dashboard. The store is made before the container, so the same
 * object serves the migration here and the requests later. A failure at any step reaches the
 * caller as an exception, before a request is taken. BaseAddress is of use only after the caller
 * has started the application.
 */
using System.Net;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.Logging.Console;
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
        // The content root is the program's own folder, so settings files are found there whatever
        // the working directory is.
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions
        {
            Args = args,
            ContentRootPath = AppContext.BaseDirectory,
        });
        // A later source wins: these variables override the settings files, and the command line
        // added next overrides both.
        builder.Configuration.AddEnvironmentVariables(ServerSettings.EnvironmentPrefix);
        builder.Configuration.AddCommandLine(args, ServerSettings.Switches);
        // Only when no address was configured, because UseUrls would replace the configured one.
        if (string.IsNullOrWhiteSpace(builder.Configuration["urls"])) builder.WebHost.UseUrls(ServerSettings.DefaultUrls);
        var settings = ServerSettings.From(builder.Configuration);
        if (settings.LogFormat == "json")
        {
            builder.Logging.AddJsonConsole(j =>
            {
                // The Z is a plain letter in this format, true only because the timestamps are
                // switched to UTC.
                j.TimestampFormat = "yyyy-MM-ddTHH:mm:ss.fffZ";
                j.UseUtcTimestamp = true;
            });
        }
        else
        {
            builder.Logging.AddSimpleConsole(c =>
            {
                c.SingleLine = true;
                c.TimestampFormat = "yyyy-MM-ddTHH:mm:ss.fffZ ";
                c.UseUtcTimestamp = true;
            });
        }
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
            // The extra 16 KiB lets a file of exactly MaxUploadBytes stay under this limit.
            f.MultipartBodyLengthLimit = settings.MaxUploadBytes + 16 * 1024;
        });
        builder.Services.Configure<HostOptions>(h => h.ShutdownTimeout = TimeSpan.FromSeconds(settings.ShutdownSeconds));
        builder.Services.AddSingleton(settings);
        builder.Services.AddSingleton(TimeProvider.System);
        Store store = string.IsNullOrEmpty(settings.Postgres)
            ? new SqliteStore(settings.SqliteFile)
            : await PostgresStore.OpenAsync(settings.Postgres, settings.Pool);
        // Made by a factory, so that the container disposes of it.
        builder.Services.AddSingleton(_ => store);
        // Behind a proxy the connection comes from the proxy: its forwarded header names the client,
        // but only a proxy of the list is believed.
        builder.Services.Configure<ForwardedHeadersOptions>(f =>
        {
            f.ForwardedHeaders = ForwardedHeaders.XForwardedFor;
            // Only the last address in the header counts: from "a, b" the client is b.
            f.ForwardLimit = 1;
            // The framework's defaults believe the loopback addresses, so they are cleared before
            // the list is filled.
            f.KnownProxies.Clear();
            f.KnownIPNetworks.Clear();
            foreach (var proxy in settings.TrustedProxies) f.KnownProxies.Add(proxy);
        });
        builder.Services.AddRateLimiter(r =>
        {
            // Each client address has its own bucket. With a burst of 20 and a rate of 5, 20
            // requests pass at once, then 5 more each second; the rest are refused without
            // queueing. Health checks are exempt, and a rate of 0 turns limiting off.
            r.GlobalLimiter = PartitionedRateLimiter.Create<HttpContext, string>(ctx =>
                settings.RatePerSecond == 0 || ctx.Request.Path.Equals(HealthApi.Route)
                    ? RateLimitPartition.GetNoLimiter("")
                    : RateLimitPartition.GetTokenBucketLimiter(ClientAddress.Of(ctx), _ => new TokenBucketRateLimiterOptions
                    {
                        TokenLimit = settings.RateBurst,
                        TokensPerPeriod = settings.RatePerSecond,
                        ReplenishmentPeriod = TimeSpan.FromSeconds(1),
                        QueueLimit = 0,
                        AutoReplenishment = true,
                    }));
            r.OnRejected = (c, _) =>
            {
                // One second matches the replenishment period, when new tokens arrive.
                c.HttpContext.Response.Headers.RetryAfter = "1";
                return new ValueTask(Envelope.WriteError(c.HttpContext, StatusCodes.Status429TooManyRequests, ErrorCodes.TooManyRequests, "too many requests"));
            };
        });

        var app = builder.Build();
        // With both lists empty the middleware would believe any sender, so it is left out when no
        // proxy is configured. It comes before the rate limiter, which picks the bucket by client
        // address.
        if (settings.TrustedProxies.Count > 0) app.UseForwardedHeaders();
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
        // Awaited before the dashboard starts and the application is returned, so neither meets an
        // older schema.
        await store.MigrateAsync(SeedFile.Read(settings.SeedFile), DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
        app.Logger.LogInformation("storage {Kind}{Pool}, data folder {DataDir}, update folder {UpdateDir}", store.Kind,
            store is PostgresStore pg ? $" ({pg.PoolSize} connections at most)" : "", settings.DataDir, settings.UpdateDir);
        await DashboardSetup.StartAsync(app, store);
        return app;
    }

    /// <summary>The base address the server listens on, once started (the real port when it was given as 0).</summary>
    public static string BaseAddress(WebApplication app) => app.Urls.First().TrimEnd('/');
}
