/*
 * Repeats one cycle on a single data folder: start the game, wait for its first chapter, read the
 * saves, let it play for a random moment, kill it. Read turns the two save files into a Saved
 * snapshot, and each snapshot is checked both in itself and against the previous one. The snapshot
 * must be taken after the chapter line, because only then has the start finished repairing what
 * the last kill left.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Quirk.Desktop.Tests.Support;
using Quirk.Testing;
using Xunit.Abstractions;

namespace Quirk.Desktop.Tests.EndToEnd;

/// <summary>
/// The built-in player plays the level list over and over while the process is killed (SIGKILL) at
/// random moments; after every restart the saved coins and wins never go backwards and every won
/// level is paid, and the catalogue holds as many finished levels as the wins of the current lap.
/// </summary>
public sealed class KillTests(ITestOutputHelper output) : IDisposable
{
    private const int Kills = 110;
    private const int Reward = 50;

    private readonly TempDir dir = new();

    public void Dispose() => dir.Dispose();

    /// <summary>
    /// Being a record, it prints its values, which the "went back" message relies on.
    /// </summary>
    private sealed record Saved(int Coins, int Wins, int Played, string? Pending, int FinishedLevels);

    private Saved Read()
    {
        var data = dir["data"];
        var prefs = new Dictionary<string, JsonElement>();
        var prefsFile = Path.Combine(data, "prefs.json");
        // Before the first save there is no file, and the fallbacks in Int apply. Clone detaches
        // each value from its document, so it can be kept on its own.
        if (File.Exists(prefsFile))
            prefs = JsonDocument.Parse(File.ReadAllText(prefsFile)).RootElement.EnumerateObject().ToDictionary(p => p.Name, p => p.Value.Clone());
        int Int(string key, int fallback) => prefs.TryGetValue(key, out var v) && v.ValueKind == JsonValueKind.Number ? v.GetInt32() : fallback;
        var finished = 0;
        var catalogue = Path.Combine(data, "Level1.0#1.json");
        if (File.Exists(catalogue))
        {
            var levels = JsonDocument.Parse(File.ReadAllText(catalogue)).RootElement.GetProperty("levelJsonData").GetProperty("levelInfos");
            // A level counts as finished only when all its chapters are, so one cut off halfway
            // adds nothing.
            finished = levels.EnumerateArray().Count(l => l.GetProperty("chapterInfos").EnumerateArray().All(c => c.GetProperty("chapter_finish").GetBoolean()));
        }
        // Both game numbers count from 1, so a stored 4 means 3 wins, and a missing value means
        // none.
        return new Saved(Int("Coins", 0), Int("GameNumber", 1) - 1, Int("PlayGameNumber", 1) - 1,
            prefs.TryGetValue("PendingWin", out var p) ? p.GetString() : null, finished);
    }

    [Fact]
    public async Task Kills_at_random_moments_of_a_whole_list_autoplay_never_lose_coins_or_wins()
    {
        var levels = ContentLevels.Ids.Count;
        // The seed drives only the delays before the kills and appears in each message, so a
        // failing sequence of delays can be repeated. The game gets the kill count as its own
        // seed.
        var seed = Environment.TickCount;
        var random = new Random(seed);
        // Problems are collected and not asserted at once, so a failure shows how the saves
        // developed over the remaining kills.
        var problems = new List<string>();
        var last = new Saved(0, 0, 0, null, 0);
        var clock = Stopwatch.StartNew();
        var kills = 0;
        // At least the asked-for kills, over at least two whole laps of the list.
        while (kills < Kills || last.Wins < 2 * levels)
        {
            // Set by the output callback, which receives the child's lines while this thread
            // waits.
            var started = new ManualResetEventSlim();
            string[] args = ["--headless", "--autoplay", "--offline", "--seed", kills.ToString(CultureInfo.InvariantCulture), "--data-dir", dir["data"]];
            using var p = DesktopProcess.Start(dir.Path, null, args, out var stdout, out var stderr,
                line => { if (line.StartsWith("[plain] chapter ", StringComparison.Ordinal)) started.Set(); });
            // The first chapter opens once the start has read, and mended, what the last run left.
            if (!started.Wait(TimeSpan.FromSeconds(60)))
            {
                p.Kill(entireProcessTree: true);
                p.WaitForExit();
                Assert.Fail($"run {kills + 1} never opened a chapter: {await stdout} {await stderr}");
            }
            var now = Read();
            var where = $"after kill {kills} (seed {seed})";
            if (now.Pending is not null) problems.Add($"{where}: the win of {now.Pending} is still pending after the start");
            if (now.Coins != Reward * now.Wins) problems.Add($"{where}: {now.Wins} wins but {now.Coins} coins");
            if (now.Played != now.Wins) problems.Add($"{where}: {now.Wins} wins but {now.Played} games played");
            if (now.Wins < last.Wins || now.Coins < last.Coins) problems.Add($"{where}: went back from {last} to {now}");
            // The catalogue starts afresh with each lap. With 10 levels, 23 wins must show 3
            // finished levels, and 20 wins must show 0.
            if (now.FinishedLevels != now.Wins % levels) problems.Add($"{where}: {now.Wins} wins but {now.FinishedLevels} finished levels in the catalogue");
            last = now;

            // Waits 0 to 1199 ms, so kills can fall at the opening of a chapter, during play or in
            // the middle of a save.
            await Task.Delay(random.Next(0, 1200));
            // A game that ended by itself would make the kill meaningless, so that fails the test
            // at once.
            if (p.HasExited) Assert.Fail($"run {kills + 1} ended by itself with {p.ExitCode}: {await stderr}");
            p.Kill();
            p.WaitForExit();
            kills++;
            // Bounds the whole loop, which would otherwise go on forever if wins stopped growing.
            Assert.True(clock.Elapsed < TimeSpan.FromMinutes(8), $"{kills} kills and {last.Wins} wins in {clock.Elapsed}");
        }
        output.WriteLine($"{kills} kills in {clock.Elapsed.TotalSeconds:0} s, {last.Wins} wins ({last.Wins / (double)levels:0.0} laps of {levels} levels), seed {seed}");

        Assert.Empty(problems);
    }
}
