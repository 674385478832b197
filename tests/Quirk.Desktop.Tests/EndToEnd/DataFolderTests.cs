/*
 * Runs the real game as a child process on data and content folders prepared to be damaged, odd,
 * read-only or full, and judges it by exit code, output and the files it leaves. Each test lays
 * out a folder under the shared temporary directory, starts the game through Play, then reads the
 * saves back with SavedInts or FinishedChapters. The order matters: the bad state must be in place
 * before the run under test, and tests about kept progress first need a good run to create that
 * progress. The mount tests are skipped when the machine cannot provide the mount.
 */
using System.Text.Json;
using Quirk.Desktop.Tests.Support;
using Quirk.Testing;

namespace Quirk.Desktop.Tests.EndToEnd;

/// <summary>The real program on data folders and content folders that are damaged, odd, read-only or full.</summary>
public sealed class DataFolderTests : IDisposable
{
    private readonly TempDir dir = new();

    public void Dispose() => dir.Dispose();

    private string Data => dir["data"];

    // The services start, but every address leads nowhere.
    private static readonly Dictionary<string, string> Services = new()
    {
        ["QUIRK_SERVICES__ENABLED"] = "true",
        ["QUIRK_SERVICES__GAMESERVER"] = "http://127.0.0.1:9",
        ["QUIRK_SERVICES__PARAMSERVER"] = "http://127.0.0.1:9",
        ["QUIRK_SERVICES__UPDATEHOST"] = "http://127.0.0.1:9",
        ["QUIRK_SERVICES__BUNDLEUPDATE"] = "true",
    };

    /// <summary>
    /// The fixed seed keeps the runs comparable, and the data argument replaces the default folder
    /// for tests that play on a mounted view or disk. The content option is left out when content
    /// is null, so the game then uses its own default.
    /// </summary>
    private DesktopProcess.Result Play(int levels, string? content = null, IReadOnlyDictionary<string, string>? env = null, string? data = null)
    {
        List<string> args = ["--headless", "--autoplay", "--levels", levels.ToString(System.Globalization.CultureInfo.InvariantCulture), "--seed", "3", "--data-dir", data ?? Data];
        if (content is not null) args.AddRange(["--content-dir", content]);
        return DesktopProcess.Run(dir.Path, env, [.. args]);
    }

    /// <summary>
    /// Keeps only the numeric preferences; strings and other kinds are skipped, since GetInt32
    /// would throw on them. The document is disposed on return, which is fine because only plain
    /// ints leave the method.
    /// </summary>
    private static Dictionary<string, int> SavedInts(string data)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "prefs.json")));
        return doc.RootElement.EnumerateObject().Where(p => p.Value.ValueKind == JsonValueKind.Number).ToDictionary(p => p.Name, p => p.Value.GetInt32());
    }

    /// <summary>
    /// The copy lets a test spoil one file without touching the repository's content. File.Copy
    /// does not overwrite, so this can be called once per test directory.
    /// </summary>
    private string CopyOfContent()
    {
        var copy = dir["content"];
        foreach (var file in Directory.GetFiles(RepoPaths.Content, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(copy, Path.GetRelativePath(RepoPaths.Content, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
        return copy;
    }

    [Theory]
    [InlineData("prefs.json", "a pipe", "[error] preferences file {0} is a pipe, not a regular file; kept as {0}.corrupt-", false)]
    [InlineData("prefs.json", "too long", "[error] preferences file {0} is larger than 4 MB; kept as {0}.corrupt-", false)]
    [InlineData("Level1.0#1.json", "a pipe", "[warning] level catalogue {0} is unreadable; kept as {0}.corrupt-", false)]
    [InlineData("device-id", "a pipe", "[warning] device id file {0} is a pipe, not a regular file; kept as {0}.corrupt-", true)]
    [InlineData("res/bundle_list", "a pipe", "[warning] version file {0} is a pipe, not a regular file; kept as {0}.corrupt-", true)]
    [InlineData("analytics.jsonl", "a link to a device", "[warning] analytics: {0} is a character device, not a regular file; kept as {0}.corrupt-", true)]
    [InlineData("analytics.sent.json", "a pipe", "[warning] analytics: {0} is a pipe, not a regular file, the kept events are sent again; kept as {0}.corrupt-", true)]
    public void Something_unfit_in_place_of_a_file_the_game_reads_is_set_aside_with_one_line_and_the_game_plays(string file, string what, string line, bool services)
    {
        var path = Path.Combine(Data, file);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // 5 << 20 is 5,242,880 characters, which puts the file over the 4 MB named in the expected
        // message although its JSON is well formed.
        if (what == "too long") File.WriteAllText(path, "{\"Coins\": 50, \"Name\": \"" + new string('x', 5 << 20) + "\"}");
        else OddFiles.Make(what, path);

        var r = Play(1, env: services ? Services : null);

        Assert.True(r.ExitCode == 0, r.Stdout + r.Stderr);
        var expected = string.Format(System.Globalization.CultureInfo.InvariantCulture, line, path);
        // {0} stands for the full path in both places. Only the start is compared, because what
        // follows ".corrupt-" differs from run to run; Single also fails if the line is logged
        // twice.
        Assert.Single(r.Stdout.Split('\n'), l => l.StartsWith(expected, StringComparison.Ordinal));
        Assert.Contains("[plain] autoplay: 1 victories, the run ends", r.Stdout);
        // GameNumber counts from 1, so one win on fresh preferences gives 2. This proves that
        // saving still works after the odd file was moved away.
        Assert.Equal(2, SavedInts(Data)["GameNumber"]);
    }

    [Theory]
    [InlineData("Levels/Level3.yaml", "", "Levels/Level3.yaml: the file is empty")]
    [InlineData("Levels/Level3.yaml", "# a level still to be written\n\n", "Levels/Level3.yaml: the file is empty")]
    [InlineData("Levels/Level3.yaml", "a pipe", "Levels/Level3.yaml: the file is a pipe, not a regular file")]
    [InlineData("Configs/SDKConfig.json", "a pipe", "Configs/SDKConfig.json: the file is a pipe, not a regular file")]
    public void An_empty_or_unfit_content_file_is_a_content_error_and_the_saved_progress_stays(string file, string text, string message)
    {
        // This good run creates the progress to protect. The check for Level3_ChapterBase7 makes
        // sure the list is not empty, or the comparison at the end would prove nothing.
        Assert.Equal(0, Play(3).ExitCode);
        var saved = FinishedChapters();
        Assert.Contains("Level3_ChapterBase7", saved);
        var content = CopyOfContent();
        var path = Path.Combine(content, file);
        // The copied file has to go first, because a pipe cannot be created under a name that is
        // taken.
        File.Delete(path);
        if (text == "a pipe") OddFiles.MakePipe(path);
        else File.WriteAllText(path, text);

        var r = Play(1, content, file.StartsWith("Configs/") ? Services : null);

        Assert.Equal(2, r.ExitCode);
        Assert.Equal(["Quirk.Desktop: " + message], r.StderrLines);
        // Lists are compared in order, so a lost, added or moved chapter fails here.
        Assert.Equal(saved, FinishedChapters());
    }

    /// <summary>
    /// Gives the ids of the chapters marked finished, across all levels, in the order of the
    /// catalogue.
    /// </summary>
    private List<string> FinishedChapters()
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(Data, "Level1.0#1.json")));
        return doc.RootElement.GetProperty("levelJsonData").GetProperty("levelInfos").EnumerateArray()
            .SelectMany(l => l.GetProperty("chapterInfos").EnumerateArray())
            .Where(c => c.GetProperty("chapter_finish").GetBoolean()).Select(c => c.GetProperty("chapter_id").GetString()!).ToList();
    }

    [SkippableFact]
    public void A_read_only_data_folder_used_before_plays_on_with_the_notice_that_nothing_is_saved()
    {
        Assert.Equal(0, Play(2).ExitCode);
        // As a run killed on it leaves it.
        File.WriteAllText(Path.Combine(Data, "quirk.lock"), "");
        // The view shows the same folder read-only, so the game runs on view.Path while the test
        // can still read the saves through Data.
        using var view = Mount.ReadOnlyView(Data, out var why);
        Skip.If(view is null, why);

        var r = Play(1, data: view.Path);

        Assert.True(r.ExitCode == 0, r.Stdout + r.Stderr);
        Assert.Single(r.Stdout.Split('\n'), l => l.StartsWith("[error] ") && l.EndsWith("(progress is not being saved; later failures are not logged)"));
        Assert.Contains("[plain] autoplay: 1 victories, the run ends", r.Stdout);
        // Two saved wins make 1 + 2 = 3; the win on the read-only view must not raise it to 4.
        Assert.Equal(3, SavedInts(Data)["GameNumber"]);
    }

    [SkippableFact]
    public void On_a_full_disk_the_picture_cache_gives_way_to_the_saves_and_no_win_is_lost()
    {
        using var disk = Mount.SmallDisk(8 << 20, out var why);
        Skip.If(disk is null, why);
        var data = Path.Combine(disk.Path, "data");
        // Pictures of an earlier run have taken the last of the disk.
        var cache = Path.Combine(data, "cache", "pictures");
        Directory.CreateDirectory(cache);
        // The endless loop ends only through the IOException of a full disk. The stream is
        // declared inside the try, so it is closed before the game starts, and an IOException
        // while closing is caught as well.
        try
        {
            using var fill = new FileStream(Path.Combine(cache, "old.qpx"), FileMode.Create);
            while (true) fill.Write(new byte[64 * 1024]);
        }
        catch (IOException)
        {
        }

        var r = Play(3, data: data);

        Assert.True(r.ExitCode == 0, r.Stdout + r.Stderr);
        Assert.DoesNotContain(r.Stdout.Split('\n'), l => l.StartsWith("[error] "));
        var saved = SavedInts(data);
        // Three wins from a fresh start: GameNumber 1 + 3 = 4, and 3 × 50 = 150 coins.
        Assert.Equal((4, 150), (saved["GameNumber"], saved["Coins"]));
        Assert.False(File.Exists(Path.Combine(cache, "old.qpx")));
    }
}
