/*
 * Serves the dashboard page and answers its JSON requests, with one group of routes that adds
 * security headers and a nested group that demands a sign-in. A data request passes the sign-in
 * check, has its game resolved against the store's list, has its parameters checked, and only then
 * reads figures from the store. Days travel as whole UTC days since the Unix epoch and become text
 * at the edges. Page files come from resources embedded in the assembly, and DashboardAuth decides
 * who is signed in.
 */
using System.Globalization;
using System.Text.Json;

namespace Quirk.Server.Dashboard;

/// <summary>
/// The publisher's dashboard: the page at /dashboard, its scripts and styles, the sign-in form, and
/// the JSON requests under /dashboard/api/ that the page draws from. Everything but the sign-in
/// form and its style sheet wants the secret.
/// </summary>
public static class DashboardApi
{
    /// <summary>
    /// Also the session cookie's path, so the browser sends the cookie only below this address. The
    /// page's script has the same path written into it and must change along with it.
    /// </summary>
    public const string Root = "/dashboard";
    /// <summary>
    /// Dividing Unix milliseconds by this drops the time of day: 172,800,001 gives day 2.
    /// </summary>
    private const long DayMs = 86_400_000;
    /// <summary>
    /// Longest range by the hour, both end days counted: 93 days is at most 2,232 points' worth of
    /// hours.
    /// </summary>
    private const int MaxHourDays = 93;
    private const int MaxDays = 3660;

    /// <summary>
    /// The web defaults write property names in camel case, which is how the page's script reads
    /// them, for example returnedShare.
    /// </summary>
    private static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web);

    /// <summary>The files the page is made of, by the name they are asked for: (embedded file, content type, needs the secret).</summary>
    private static readonly Dictionary<string, (string Type, bool Private)> Assets = new(StringComparer.Ordinal)
    {
        ["dashboard.js"] = ("text/javascript; charset=utf-8", true),
        ["chart.umd.min.js"] = ("text/javascript; charset=utf-8", true),
        ["dashboard.css"] = ("text/css; charset=utf-8", false),
    };

    /// <summary>
    /// Everything is refused unless listed, and scripts and styles may come from this server alone.
    /// An inline script or a library loaded from elsewhere would be blocked by the browser, which
    /// is why Chart.js is among the assets.
    /// </summary>
    private const string Policy =
        "default-src 'none'; script-src 'self'; style-src 'self'; img-src 'self' data:; connect-src 'self'; form-action 'self'; frame-ancestors 'none'; base-uri 'none'";

    public static void Map(WebApplication app, DashboardStore store, DashboardAuth auth)
    {
        // The headers are set before the handler runs, while the response can still be changed.
        // The nested API group inherits this filter, so its 401 answers carry the headers as well.
        var group = app.MapGroup(Root).AddEndpointFilter(async (c, next) =>
        {
            var h = c.HttpContext.Response.Headers;
            h.ContentSecurityPolicy = Policy;
            h.XContentTypeOptions = "nosniff";
            h.XFrameOptions = "DENY";
            h["Referrer-Policy"] = "no-referrer";
            h.CacheControl = "no-store";
            return await next(c);
        });
        group.MapGet("", IResult (HttpContext ctx, TimeProvider clock) =>
            auth.IsSignedIn(ctx, clock.GetUtcNow()) ? Page("index.html") : Page("signin.html"));
        group.MapPost("/signin", async Task<IResult> (HttpContext ctx, TimeProvider clock, ILoggerFactory logs) =>
        {
            // A body that is not a form leaves this null, and a missing or repeated secret field
            // gives null below. IsSecret answers false for null, so these cases end as a wrong
            // secret.
            var form = ctx.Request.HasFormContentType ? await ctx.Request.ReadFormAsync(ctx.RequestAborted) : null;
            var given = form?["secret"] is { Count: 1 } v ? v[0] : null;
            if (!auth.IsSecret(given))
            {
                logs.CreateLogger("Quirk.Server.Dashboard").LogWarning("dashboard: a sign-in with a wrong secret");
                return Page("signin.html", StatusCodes.Status401Unauthorized, wrong: true);
            }
            // The cookie's age equals the lifetime signed into its value, so browser and server
            // drop the session at about the same time. HttpOnly keeps it from page scripts, and
            // Strict keeps it off requests that come from other sites.
            ctx.Response.Cookies.Append(DashboardAuth.CookieName, auth.NewSession(clock.GetUtcNow()), new CookieOptions
            {
                HttpOnly = true,
                Secure = ctx.Request.IsHttps,
                SameSite = SameSiteMode.Strict,
                Path = Root,
                MaxAge = DashboardAuth.SessionLength,
            });
            // A 302 makes the browser fetch the page with GET, so reloading it does not send the
            // secret again.
            return Results.Redirect(Root, preserveMethod: false);
        });
        group.MapPost("/signout", IResult (HttpContext ctx) =>
        {
            // The path must be the one the cookie was set with, or the browser would keep it.
            ctx.Response.Cookies.Delete(DashboardAuth.CookieName, new CookieOptions { Path = Root });
            return Results.Redirect(Root);
        });
        group.MapGet("/assets/{name}", IResult (string name, HttpContext ctx, TimeProvider clock) =>
        {
            // Only names in the table get as far as Embedded, so "index.html" is a 404 here
            // although it is embedded too.
            if (!Assets.TryGetValue(name, out var a)) return Results.NotFound();
            if (a.Private && !auth.IsSignedIn(ctx, clock.GetUtcNow())) return Results.StatusCode(StatusCodes.Status401Unauthorized);
            return Results.Bytes(Embedded(name), a.Type);
        });

        // Runs before the handlers, so a request without a session or bearer secret causes no
        // store reads. It answers 401 with JSON, not the sign-in page, and the page's script takes
        // that status as its cue to leave for the form.
        var api = group.MapGroup("/api").AddEndpointFilter(async (c, next) =>
        {
            var clock = c.HttpContext.RequestServices.GetRequiredService<TimeProvider>();
            if (auth.IsSignedIn(c.HttpContext, clock.GetUtcNow())) return await next(c);
            c.HttpContext.Response.Headers.WWWAuthenticate = "Bearer";
            return Error(StatusCodes.Status401Unauthorized, "sign in first: the secret as a bearer token, or the sign-in form");
        });
        api.MapGet("/games", async Task<IResult> (HttpContext ctx) =>
            Ok((await store.GamesAsync(ctx.RequestAborted)).Select(g => new { gameCode = g.Code, name = g.Name }).ToList()));
        api.MapGet("/funnel", async Task<IResult> (HttpContext ctx) =>
            await GameOf(ctx, store) is { } game ? Ok(await store.FunnelAsync(game, ctx.RequestAborted)) : UnknownGame());
        api.MapGet("/chapters", async Task<IResult> (HttpContext ctx) =>
            await GameOf(ctx, store) is { } game ? Ok(await store.ChaptersAsync(game, ctx.RequestAborted)) : UnknownGame());
        api.MapGet("/devices", async Task<IResult> (HttpContext ctx, TimeProvider clock) =>
            await GameOf(ctx, store) is { } game ? Ok(await store.DevicesAsync(game, clock.GetUtcNow().ToUnixTimeMilliseconds(), ctx.RequestAborted)) : UnknownGame());
        api.MapGet("/rankings", async Task<IResult> (HttpContext ctx, TimeProvider clock) =>
        {
            if (await GameOf(ctx, store) is not { } game) return UnknownGame();
            var asked = ctx.Request.Query["top"];
            // Absent means 20. A repeated, signed, non-numeric or overflowing value becomes 0,
            // which the range check below refuses, so "50" gives 50 and "-5" gives a 400.
            var top = asked.Count == 0 ? 20 : asked.Count == 1 && int.TryParse(asked[0], NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : 0;
            if (top is < 1 or > 200) return Error(StatusCodes.Status400BadRequest, "top is a whole number from 1 to 200");
            var now = clock.GetUtcNow();
            var boards = await store.RankingsAsync(game, now.ToUnixTimeMilliseconds() / DayMs, top, 20, ctx.RequestAborted);
            return Ok(new { day = now.UtcDateTime.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture), boards });
        });
        api.MapGet("/activity", async Task<IResult> (HttpContext ctx, TimeProvider clock) =>
        {
            if (await GameOf(ctx, store) is not { } game) return UnknownGame();
            var q = ctx.Request.Query;
            var today = clock.GetUtcNow().ToUnixTimeMilliseconds() / DayMs;
            // An empty step counts as absent. A repeated one is joined with a comma, such as
            // "hour,day", and so is refused.
            var step = q["step"].ToString() is { Length: > 0 } s ? s : "hour";
            if (step is not ("hour" or "day")) return Error(StatusCodes.Status400BadRequest, "step is hour or day");
            long? to = q["to"].Count == 0 ? today : Day(q["to"]);
            // Six days back from the end makes seven with both ends counted. If the end day was
            // unreadable, null minus 6 is still null and the next check catches it.
            long? from = q["from"].Count == 0 ? to - 6 : Day(q["from"]);
            if (from is null || to is null) return Error(StatusCodes.Status400BadRequest, "from and to are days, as 2026-01-31");
            if (from > to) return Error(StatusCodes.Status400BadRequest, "from is after to");
            var days = to.Value - from.Value + 1;
            var hours = step == "hour";
            if (days > (hours ? MaxHourDays : MaxDays))
                return Error(StatusCodes.Status400BadRequest, $"at most {(hours ? MaxHourDays : MaxDays)} days by the {step}");
            // Bounds are bucket numbers since the epoch, the upper one being the first bucket
            // after the last day. Day 10 alone becomes hours 240 to 264, or days 10 to 11.
            var points = hours
                ? await store.ActivityAsync(game, true, from.Value * 24, (to.Value + 1) * 24, ctx.RequestAborted)
                : await store.ActivityAsync(game, false, from.Value, to.Value + 1, ctx.RequestAborted);
            // Turns a bucket number back into milliseconds: hour 29 times 3,600,000 is 05:00 on
            // the day after the epoch.
            var size = hours ? 3_600_000L : DayMs;
            return Ok(new
            {
                step,
                from = DayText(from.Value),
                to = DayText(to.Value),
                points = points.Select(p => new { at = DateTimeOffset.FromUnixTimeMilliseconds(p.At * size).UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm'Z'", CultureInfo.InvariantCulture), events = p.Events, devices = p.Devices }),
            });
        });
    }

    /// <summary>
    /// Accepts exactly year-month-day and gives null for anything else, including empty text.
    /// Reading the text as UTC matters, since a local reading could shift the result to a
    /// neighbouring day.
    /// </summary>
    private static long? Day(string? text)
        => DateTime.TryParseExact(text, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var d)
            ? new DateTimeOffset(d, TimeSpan.Zero).ToUnixTimeMilliseconds() / DayMs
            : null;

    /// <summary>
    /// The inverse of Day, used to tell the page which range was really applied when it was left to
    /// the defaults.
    /// </summary>
    private static string DayText(long day) => DateTimeOffset.FromUnixTimeMilliseconds(day * DayMs).UtcDateTime.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    /// <summary>The game asked for (?game=CODE), or the first one; null when there is no such game.</summary>
    private static async Task<string?> GameOf(HttpContext ctx, DashboardStore store)
    {
        // The list is read for every request and an asked code must match an entry exactly, case
        // included. Handlers therefore pass the store only codes it has itself listed.
        var games = await store.GamesAsync(ctx.RequestAborted);
        var asked = ctx.Request.Query["game"].ToString();
        if (asked.Length == 0) return games.Count > 0 ? games[0].Code : null;
        return games.Any(g => g.Code == asked) ? asked : null;
    }

    private static IResult Ok(object value) => Results.Json(value, Json);

    /// <summary>
    /// The page's script shows the text of the error property to the reader, so the name and the
    /// wording both matter.
    /// </summary>
    private static IResult Error(int status, string message) => Results.Json(new { error = message }, Json, statusCode: status);

    private static IResult UnknownGame() => Error(StatusCodes.Status404NotFound, "no such game");

    private static IResult Page(string name, int status = StatusCodes.Status200OK, bool wrong = false)
    {
        var html = System.Text.Encoding.UTF8.GetString(Embedded(name));
        // The placeholder is replaced on success too, with nothing, so it does not show on a first
        // visit. The inserted text is a constant, so it needs no HTML escaping.
        if (name == "signin.html") html = html.Replace("{{message}}", wrong ? "That is not the secret." : "", StringComparison.Ordinal);
        return Results.Content(html, "text/html; charset=utf-8", statusCode: status);
    }

    /// <summary>
    /// The resource name is this fixed prefix plus the file name, so moving or renaming an embedded
    /// file breaks the lookup at request time, not at build time.
    /// </summary>
    private static byte[] Embedded(string name)
    {
        using var s = typeof(DashboardApi).Assembly.GetManifestResourceStream("Quirk.Server.Dashboard." + name)
            ?? throw new FileNotFoundException("the dashboard's file is not built in: " + name);
        using var m = new MemoryStream();
        s.CopyTo(m);
        return m.ToArray();
    }
}
