/*
 * Checks access to the dashboard mostly over HTTP, against a server that is started before each
 * test and disposed after it. A session takes the path a browser would: SignIn posts the form,
 * Cookie picks the value out of the answer, and Send carries it back by hand in the next request.
 * The session's time limit and its tie to the secret are tested on DashboardAuth directly, with
 * times passed in, so no test has to wait. The last test needs no request: it compares the
 * vendored chart script with the hash its script pins.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text.RegularExpressions;
using Quirk.Server.Dashboard;
using Quirk.Server.Tests.Support;
using static Quirk.Server.Tests.Dashboard.DashboardClient;

namespace Quirk.Server.Tests.Dashboard;

/// <summary>Who may read the dashboard: the secret as a bearer token or the session cookie of the sign-in form; nobody when no secret is set.</summary>
public sealed class DashboardAccessTests : IAsyncLifetime
{
    /// <summary>
    /// Null only until InitializeAsync has run. xUnit makes a new instance for each test and each
    /// theory row, so no server is shared between them.
    /// </summary>
    private ServerHost s = null!;

    public async Task InitializeAsync() => s = await StartAsync("sqlite");

    public async Task DisposeAsync() => await s.DisposeAsync();

    /// <summary>
    /// Redirects are not followed, because the sign-in answers with one and its status and
    /// Set-Cookie header are what the test reads. Cookies are off so that a request carries only
    /// the Cookie header that Send writes.
    /// </summary>
    private static HttpClient NoRedirects() => new(new HttpClientHandler { AllowAutoRedirect = false, UseCookies = false });

    private async Task<HttpResponseMessage> Send(HttpMethod method, string path, string? bearer = null, string? cookie = null, HttpContent? body = null)
    {
        using var client = NoRedirects();
        var request = new HttpRequestMessage(method, s.Base + path) { Content = body };
        if (bearer is not null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", bearer);
        if (cookie is not null) request.Headers.Add("Cookie", DashboardAuth.CookieName + "=" + cookie);
        // SendAsync reads the whole body before it returns, so the caller can still read the
        // content after the client is disposed.
        return await client.SendAsync(request);
    }

    private async Task<HttpResponseMessage> SignIn(string secret)
        => await Send(HttpMethod.Post, "/dashboard/signin", body: new FormUrlEncodedContent([KeyValuePair.Create("secret", secret)]));

    /// <summary>
    /// Gives the value up to the first semicolon, without the attributes, or null when no
    /// Set-Cookie header names this cookie. A cookie that is being cleared gives an empty string,
    /// not null.
    /// </summary>
    private static string? Cookie(HttpResponseMessage r)
        => r.Headers.TryGetValues("Set-Cookie", out var v) ? v.Select(c => Regex.Match(c, $"^{DashboardAuth.CookieName}=([^;]*)")).FirstOrDefault(m => m.Success)?.Groups[1].Value : null;

    /// <summary>
    /// Each row is a path, a bearer token or null, and the expected status. The space after the
    /// secret does no harm, since HTTP does not count trailing whitespace as part of a header's
    /// value. The style sheet is open to all, while the scripts are not. The last two rows show
    /// that even the right secret gets no file beyond the assets offered; the encoded slash keeps
    /// the client from folding the dots away before sending.
    /// </summary>
    public static TheoryData<string, string?, HttpStatusCode> Requests() => new()
    {
        { "/dashboard/api/funnel", null, HttpStatusCode.Unauthorized },
        { "/dashboard/api/funnel", "wrong-secret-of-some-length", HttpStatusCode.Unauthorized },
        { "/dashboard/api/funnel", Secret + " ", HttpStatusCode.OK },
        { "/dashboard/api/devices", Secret, HttpStatusCode.OK },
        { "/dashboard/assets/chart.umd.min.js", null, HttpStatusCode.Unauthorized },
        { "/dashboard/assets/dashboard.js", null, HttpStatusCode.Unauthorized },
        { "/dashboard/assets/chart.umd.min.js", Secret, HttpStatusCode.OK },
        { "/dashboard/assets/dashboard.css", null, HttpStatusCode.OK },
        { "/dashboard/assets/index.html", Secret, HttpStatusCode.NotFound },
        { "/dashboard/assets/..%2Fappsettings.json", Secret, HttpStatusCode.NotFound },
    };

    [Theory]
    [MemberData(nameof(Requests))]
    public async Task The_figures_and_the_scripts_want_the_secret(string path, string? bearer, HttpStatusCode status)
    {
        using var r = await Send(HttpMethod.Get, path, bearer);
        Assert.Equal(status, r.StatusCode);
        if (status == HttpStatusCode.Unauthorized && path.Contains("/api/")) Assert.Equal("Bearer", r.Headers.WwwAuthenticate.ToString());
        // Holds for refusals and missing files too; Single also fails if the header is sent twice.
        Assert.Contains("default-src 'none'", r.Headers.GetValues("Content-Security-Policy").Single());
    }

    [Fact]
    public async Task The_sign_in_form_refuses_a_wrong_secret_and_gives_a_session_cookie_for_the_right_one()
    {
        using var page = await Send(HttpMethod.Get, "/dashboard");
        var form = await page.Content.ReadAsStringAsync();
        Assert.Contains("name=\"secret\"", form);
        // The word serves as the mark of the real page: it must be missing here and present at the
        // same address once a session cookie is sent.
        Assert.DoesNotContain("funnel", form);

        using var wrong = await SignIn("not-the-secret-at-all");
        Assert.Equal(HttpStatusCode.Unauthorized, wrong.StatusCode);
        Assert.Contains("That is not the secret.", await wrong.Content.ReadAsStringAsync());
        Assert.Null(Cookie(wrong));
        Assert.Contains(s.Logs, l => l == "Quirk.Server.Dashboard: dashboard: a sign-in with a wrong secret");

        using var right = await SignIn(Secret);
        Assert.Equal(HttpStatusCode.Redirect, right.StatusCode);
        var setCookie = right.Headers.GetValues("Set-Cookie").Single();
        Assert.Contains("httponly", setCookie.ToLowerInvariant());
        Assert.Contains("samesite=strict", setCookie.ToLowerInvariant());
        Assert.Contains("path=/dashboard", setCookie.ToLowerInvariant());
        var session = Cookie(right)!;
        Assert.DoesNotContain(Secret, setCookie);

        using var dashboard = await Send(HttpMethod.Get, "/dashboard", cookie: session);
        Assert.Contains("funnel", await dashboard.Content.ReadAsStringAsync());
        using var figures = await Send(HttpMethod.Get, "/dashboard/api/funnel", cookie: session);
        Assert.Equal(HttpStatusCode.OK, figures.StatusCode);

        // A cookie with a later end than it was signed for, or with another signature, is no session.
        var (end, signature) = (session.Split('.')[0], session.Split('.')[1]);
        // In order: a later end under the old signature, the right end with the signature's last
        // two characters replaced, an end with no signature, and an empty value.
        foreach (var forged in new[] { (long.Parse(end) + 3600) + "." + signature, end + "." + signature[..^2] + "AA", end, "" })
        {
            using var refused = await Send(HttpMethod.Get, "/dashboard/api/funnel", cookie: forged);
            Assert.Equal(HttpStatusCode.Unauthorized, refused.StatusCode);
        }

        using var signOut = await Send(HttpMethod.Post, "/dashboard/signout", cookie: session);
        // The name is followed at once by a semicolon, so the browser is handed an empty value.
        Assert.Matches($"^{DashboardAuth.CookieName}=;", signOut.Headers.GetValues("Set-Cookie").Single());
    }

    [Fact]
    public void A_session_ends_after_its_time_and_with_another_secret()
    {
        var now = DateTimeOffset.FromUnixTimeSeconds(1_800_000_000);
        var auth = new DashboardAuth(Secret);
        var session = auth.NewSession(now);
        // The end is exclusive: one second before it the session holds, and at that very moment it
        // no longer does.
        Assert.True(auth.IsSession(session, now + DashboardAuth.SessionLength - TimeSpan.FromSeconds(1)));
        Assert.False(auth.IsSession(session, now + DashboardAuth.SessionLength));
        // Checked at the moment of issue, so only the other secret can be the cause: changing the
        // secret ends the sessions signed with the old one.
        Assert.False(new DashboardAuth(Secret + "!").IsSession(session, now));
        Assert.True(auth.IsSecret(Secret));
        Assert.False(auth.IsSecret(Secret[..^1]));
        Assert.False(auth.IsSecret(null));
    }

    [Fact]
    public async Task Without_a_secret_the_dashboard_is_off_and_the_log_says_so_and_a_short_secret_is_refused()
    {
        await using var off = await ServerHost.StartAsync();
        Assert.Contains(off.Logs, l => l == "Quirk.Server.Dashboard: dashboard off: no Dashboard:Secret is set");
        Assert.Equal(HttpStatusCode.NotFound, (await off.GetAsync("/dashboard")).Status);
        Assert.Equal(HttpStatusCode.NotFound, (await off.GetAsync("/dashboard/api/funnel")).Status);

        // The refusal comes from starting the server, not from a later request; "short" has 5
        // characters where 16 are needed.
        var e = await Assert.ThrowsAsync<InvalidOperationException>(() => ServerHost.StartAsync(false, null, "--Dashboard:Secret", "short"));
        Assert.Contains("shorter than 16", e.Message);
    }

    [Fact]
    public void The_chart_library_is_the_one_the_vendoring_script_pins()
    {
        var dir = Path.Combine(RepoPaths.Root, "src", "Quirk.Server", "Dashboard");
        // Multiline lets the pattern match one line inside the script. If no line fits, the group
        // is empty and the comparison fails, so a missing pin does not pass unnoticed.
        var pinned = Regex.Match(File.ReadAllText(Path.Combine(dir, "vendor-chartjs.sh")), "^FILE_SHA256=([0-9a-f]{64})$", RegexOptions.Multiline).Groups[1].Value;
        var file = File.ReadAllBytes(Path.Combine(dir, "Assets", "vendor", "chart.umd.min.js"));
        Assert.Equal(pinned, Convert.ToHexStringLower(SHA256.HashData(file)));
    }
}
