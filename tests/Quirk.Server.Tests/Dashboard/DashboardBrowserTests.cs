/*
 * Reads the dashboard page in a real browser and compares it with what one headless game run
 * recorded. The fixture starts a server, lets the game play against it, checks that the server
 * holds as many events as the game kept, then uploads three scores. The tests share that one
 * server and open a browser session of their own each, so a test that added players or events
 * would shift the figures the others expect. Expected works out the funnel from the game's
 * records, apart from the server's own counting.
 */
using System.Text.Json;
using OpenQA.Selenium;
using Quirk.Server.Tests.Support;

namespace Quirk.Server.Tests.Dashboard;

/// <summary>
/// A server filled by the real game, three levels played headless by the built-in player with its
/// deliberate mistakes, and scores uploaded as the game would; the dashboard read in Chromium.
/// QUIRK_TEST_DASHBOARD_LEVELS plays another number of levels, and QUIRK_TEST_SCREENSHOTS names a
/// folder for pictures of the page (both for looking at the page by hand).
/// </summary>
public sealed class DashboardBrowserFixture : IAsyncLifetime
{
    /// <summary>
    /// Used as a player name: put into the page as HTML it would become an img element, put in as
    /// text it reads back character for character. The rankings test checks both.
    /// </summary>
    public const string Markup = "<img src=x onerror=alert(1)>";

    /// <summary>
    /// A new folder for each run, so runs side by side don't share a game's data or log;
    /// DisposeAsync deletes it.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "quirk-dashboard-runs", Guid.NewGuid().ToString("N"));

    public ServerHost Server { get; private set; } = null!;

    /// <summary>
    /// Unset, not a number, zero or negative all give 3.
    /// </summary>
    public int LevelsPlayed { get; } = int.TryParse(Environment.GetEnvironmentVariable("QUIRK_TEST_DASHBOARD_LEVELS"), out var n) && n > 0 ? n : 3;

    /// <summary>The records the game kept (analytics.jsonl), all of which it sent.</summary>
    public List<JsonElement> Records { get; private set; } = [];

    public string? Problem { get; private set; }

    /// <summary>
    /// xUnit awaits this once, before the first test of the class; an assertion that fails here
    /// fails the tests that use the fixture.
    /// </summary>
    public async Task InitializeAsync()
    {
        Problem = Chromium.Missing;
        Directory.CreateDirectory(dir);
        Server = await DashboardClient.StartAsync("sqlite", content: RepoPaths.Content);
        // The server's first answers are at full speed before the run starts, as in the analytics run test.
        var (_, warm) = await Server.NewPlayerAsync();
        await Server.GetAsync("/app/v1/rank/total", ("kelvoUdid", warm), ("rankName", "normal"), ("gameCode", ServerHost.GameCode));

        var data = Path.Combine(dir, "game");
        // The three hosts are the same test server. The seed is fixed because a test below expects
        // exact figures for a chapter, which depend on how the run goes.
        var r = GameProcess.Run(dir, "--headless", "--autoplay", "--autoplay-mistakes", "--levels", LevelsPlayed.ToString(), "--seed", "7",
            "--data-dir", data, "--log-file", Path.Combine(dir, "game.log"),
            "--game-server", Server.Base, "--param-server", Server.Base, "--update-host", Server.Base);
        Assert.True(r.ExitCode == 0, r.Stdout + r.Stderr);
        // The exit code says nothing of how far the run got, so the log must also hold this exact
        // line with the number of victories asked for.
        Assert.Contains($"[plain] autoplay: {LevelsPlayed} victories, the run ends", File.ReadAllLines(Path.Combine(dir, "game.log")));
        // Clone gives each element its own copy of the data, so it can be read for as long as the
        // fixture lives, whatever becomes of the document it was parsed from.
        Records = File.ReadAllLines(Path.Combine(data, "analytics.jsonl")).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList();
        var devices = await DashboardClient.ReadAsync(Server, "devices");
        // The tests take Records as the truth about the server's figures, which holds only if no
        // event was lost or counted twice on the way.
        Assert.Equal(Records.Count, devices.GetProperty("events").GetInt32());

        // Scores, one with a name that would be markup if the page put it in as such.
        foreach (var (name, score) in new[] { (Markup, "900"), ("Ada", "1200"), ("Bo", "450") })
        {
            // Each score has an account of its own, and they go up as 900, 1200, 450, so the order
            // of the ranking can't come from the order of upload.
            var (_, account) = await Server.NewPlayerAsync(name);
            Assert.Equal(0, (await Server.UploadScoreAsync(account, name, score)).Code);
        }
    }

    public async Task DisposeAsync()
    {
        await Server.DisposeAsync();
        // Leftover files, such as one still held open, don't fail the run.
        try { Directory.Delete(dir, true); }
        catch (IOException) { }
    }
}

public sealed class DashboardBrowserTests(DashboardBrowserFixture run) : IClassFixture<DashboardBrowserFixture>
{
    /// <summary>
    /// Null when the variable is unset, which makes Shot do nothing.
    /// </summary>
    private static readonly string? Shots = Environment.GetEnvironmentVariable("QUIRK_TEST_SCREENSHOTS");

    /// <summary>
    /// Returns once the page has marked its figures as loaded, so a test can read the tables at
    /// once. The caller owns the session and disposes it.
    /// </summary>
    private Chromium.Session SignedIn(bool phone = false)
    {
        var b = Chromium.Start();
        // A phone's screen: 390 CSS pixels wide, at three device pixels each.
        if (phone) b.Driver.ExecuteCdpCommand("Emulation.setDeviceMetricsOverride", new() { ["width"] = 390, ["height"] = 844, ["deviceScaleFactor"] = 3, ["mobile"] = true });
        // Comes after the override above, so the page is laid out at the phone's size from the
        // start.
        b.Driver.Navigate().GoToUrl(run.Server.Base + "/dashboard");
        b.Driver.FindElement(By.Id("secret")).SendKeys(DashboardClient.Secret);
        b.Driver.FindElement(By.CssSelector("form button")).Click();
        // Before the page sets the mark the script returns null, which compares as unequal, and
        // the wait goes on.
        b.WaitUntil(() => b.Js("return document.body.dataset.loaded") as string == "true", "its figures");
        return b;
    }

    private static void Shot(Chromium.Session b, string name, string? element = null)
    {
        if (Shots is null) return;
        Directory.CreateDirectory(Shots);
        // With an element id the picture is of that element, without one it is of the browser's
        // view.
        var picture = element is null ? b.Driver.GetScreenshot() : ((ITakesScreenshot)b.Driver.FindElement(By.Id(element))).GetScreenshot();
        picture.SaveAsFile(Path.Combine(Shots, name + ".png"));
    }

    /// <summary>Per level of the list, what the game's own records say: players who started it, finished it and failed in it (one player here).</summary>
    private List<(string Level, int Started, int Finished, int Failed)> Expected()
    {
        // The same content folder the fixture gave the server, so ids and order match the rows of
        // the table.
        var list = Quirk.Server.Dashboard.LevelList.Read(RepoPaths.Content);
        var events = run.Records.Where(r => r.GetProperty("kind").GetString() == "event").ToList();
        string Value(JsonElement r) => r.GetProperty("values").GetProperty("level").GetString()!;
        // A start names a chapter, which LevelOf turns into its level: Level4_Strips counts for
        // Level4. The set keeps a level once however often it was started, as there is one player.
        var started = events.Where(r => r.GetProperty("name").GetString() == "LevelStart").Select(r => list.LevelOf(Value(r))).ToHashSet();
        // A fresh run plays the list in order: its n-th game is the n-th level.
        var failed = events.Where(r => r.GetProperty("name").GetString() == "LevelFail").Select(r => list.LevelOfGame(long.Parse(Value(r)[5..]))).ToHashSet();
        // A failed level counts as started too, since a game may send no start of its own.
        // Finished goes by position: with 3 levels played, the entries at 0, 1 and 2 get 1 and the
        // rest 0.
        return list.Levels.Select((l, i) => (l.Id, started.Contains(l.Id) || failed.Contains(l.Id) ? 1 : 0, i < run.LevelsPlayed ? 1 : 0, failed.Contains(l.Id) ? 1 : 0)).ToList();
    }

    [SkippableFact]
    public void A_wrong_secret_is_refused_and_the_right_one_shows_the_funnel_of_the_levels_played_and_its_chart()
    {
        Chromium.SkipUnlessAvailable();
        using var b = Chromium.Start();
        b.Driver.Navigate().GoToUrl(run.Server.Base + "/dashboard");
        b.Driver.FindElement(By.Id("secret")).SendKeys("not the secret, but long");
        b.Driver.FindElement(By.CssSelector("form button")).Click();
        b.WaitUntil(() => b.Driver.FindElement(By.Id("message")).Text == "That is not the secret.", "the refusal");
        Assert.Empty(b.Driver.FindElements(By.Id("funnel")));
        // The fetch runs inside the page with whatever cookies the refused sign-in left, so it
        // shows that the refusal opened no session for the figures either.
        Assert.Equal("{\"error\":\"sign in first: the secret as a bearer token, or the sign-in form\"}",
            b.Js("return fetch('/dashboard/api/funnel').then(r => r.text())"));

        // SendKeys adds to what a field holds, so this passes only if the field is empty again
        // after the refusal.
        b.Driver.FindElement(By.Id("secret")).SendKeys(DashboardClient.Secret);
        b.Driver.FindElement(By.CssSelector("form button")).Click();
        b.WaitUntil(() => b.Js("return document.body.dataset.loaded") as string == "true", "its figures");
        Assert.False(b.Driver.FindElement(By.Id("problem")).Displayed);
        Assert.True(Convert.ToInt64(b.Js("return document.documentElement.scrollWidth - document.documentElement.clientWidth")) <= 0, "the page is wider than the window");

        // Read into plain strings at once. Cells 1 to 4 are the level, started, finished and
        // failed; 5 is the share that went on and 6 the time.
        var rows = b.Driver.FindElements(By.CssSelector("#funnel tbody tr"))
            .Select(tr => tr.FindElements(By.TagName("td")).Select(td => td.Text).ToList()).ToList();
        var expected = Expected();
        // One row for each level of the list, in its order; a level the run didn't reach reads as
        // its id and three zeros.
        Assert.Equal(expected.Select(e => $"{e.Level} {e.Started} {e.Finished} {e.Failed}"), rows.Select(r => $"{r[1]} {r[2]} {r[3]} {r[4]}"));
        var count = expected.Count;
        // More games than levels go round the list again, but the one player finishes a level
        // once, so the count stops at the list's length.
        Assert.Equal(Math.Min(run.LevelsPlayed, count), rows.Count(r => r[3] == "1"));
        // Every level won was followed by the next, but the last one won: the run ends on its victory screen.
        Assert.All(rows.Take(Math.Min(run.LevelsPlayed - 1, count - 1)), r => Assert.Equal("100%", r[5]));
        // With 3 levels of a longer list played, the third row reads 0%. When the whole list was
        // played, the last level has none after it and the cell is empty.
        Assert.Equal(run.LevelsPlayed < count ? "0%" : "", rows[Math.Min(run.LevelsPlayed, count) - 1][5]);
        Assert.All(rows.Take(run.LevelsPlayed), r => Assert.Matches(@"^\d+ ms$|^[\d.]+ s$", r[6]));

        // The chart holds the same numbers and has drawn them.
        Assert.Equal(expected.Select(e => (long)e.Started), ((IEnumerable<object>)b.Js("return Chart.getChart('funnel-chart').data.datasets[0].data")!).Select(Convert.ToInt64));
        // The chart's data can be right with nothing painted, so this counts pixels on the canvas,
        // four bytes each (red, green, blue, alpha), that are not transparent, strong in blue and
        // weak in red.
        Assert.True(Convert.ToInt64(b.Js("""
            const c = document.getElementById('funnel-chart');
            const px = c.getContext('2d').getImageData(0, 0, c.width, c.height).data;
            let coloured = 0;
            for (let i = 0; i < px.length; i += 4) if (px[i + 3] > 0 && px[i + 2] > 200 && px[i] < 120) coloured++;
            return coloured;
            """)) > 100, "no bar of the started colour was drawn");
        // Counts the records of every kind, not just those of kind "event" that the funnel is
        // built from.
        Assert.True(Convert.ToInt64(b.Js("return Chart.getChart('activity-chart').data.datasets[0].data.reduce((a, b) => a + b, 0)")) == run.Records.Count);
        Shot(b, "dashboard-funnel", "funnel-section");
        Shot(b, "dashboard-activity", "activity-section");
        Shot(b, "dashboard-page");

        var chapterRows = b.Driver.FindElements(By.CssSelector("#chapters tbody tr"));
        Assert.Contains(chapterRows, tr => tr.Text.StartsWith("1 Level1 Level1_Card1 1 0 1"));
        Shot(b, "dashboard-chapters", "chapters-section");
    }

    [SkippableFact]
    public void Names_in_the_rankings_are_shown_as_text()
    {
        Chromium.SkipUnlessAvailable();
        using var b = SignedIn();
        var boards = b.Driver.FindElement(By.Id("rankings"));
        // Picked by its place, so it depends on the order in which the page puts its boards.
        var total = boards.FindElements(By.CssSelector(".board"))[1];
        Assert.Equal(["1 Ada 1,200", "2 " + DashboardBrowserFixture.Markup + " 900", "3 Bo 450"],
            total.FindElements(By.CssSelector("tbody tr")).Select(tr => tr.Text).Take(3));
        Assert.Empty(boards.FindElements(By.TagName("img")));
        Assert.Equal("Quirk dashboard", b.Driver.Title);
        var devices = b.Driver.FindElement(By.Id("devices")).Text;
        // Five guests: the one that warmed the server up, the game's own, and the three that
        // uploaded scores.
        Assert.Contains("Guest logins\n5", devices);
        Shot(b, "dashboard-rankings", "rankings-section");
        Shot(b, "dashboard-devices", "devices-section");
    }

    [SkippableFact]
    public void On_a_phones_width_nothing_runs_off_the_side_and_a_table_sorts_by_the_column_pressed()
    {
        Chromium.SkipUnlessAvailable();
        using var b = SignedIn(phone: true);
        // Shows that the phone's size took hold; without this the width check below could pass on
        // a desktop layout.
        Assert.Equal(390L, b.Js("return window.innerWidth"));
        Assert.True(Convert.ToInt64(b.Js("return document.documentElement.scrollWidth - window.innerWidth")) <= 0, "the page is wider than the phone");
        var header = b.Driver.FindElement(By.CssSelector("#funnel th[data-key='level']"));
        ((IJavaScriptExecutor)b.Driver).ExecuteScript("arguments[0].scrollIntoView()", header);
        // The first press sorts by the column and the second turns the order round, so the highest
        // level has to come first.
        header.Click();
        header.Click();
        // Level ids sort by their numbers, not as texts.
        var first = b.Driver.FindElement(By.CssSelector("#funnel tbody tr td:nth-child(2)")).Text;
        // By number Level10 stands above Level9; compared as texts it would stand below.
        var highest = Quirk.Server.Dashboard.LevelList.Read(RepoPaths.Content).Levels.Select(l => l.Id).Max(Quirk.Server.Dashboard.NaturalOrder.Instance);
        Assert.Equal(highest, first);
        // The element found before the presses is asked again, so sorting has to keep the header
        // in place: a rebuilt one would make this call throw.
        Assert.Equal("descending", header.GetAttribute("aria-sort"));
        Shot(b, "dashboard-phone");
    }
}
