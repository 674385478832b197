/*
 * Checks that winning Alpha is saved, counted and paid exactly once, wherever the run stops. A
 * test plays to Alpha's last chapter, copies the data folder with Snapshot at the chosen moment
 * and hands the copy to Restart, which boots a second world on it. AssertWonOnce then judges the
 * folder of whichever world is current. The shared tw field is replaced on a restart, so the
 * helpers follow the new run without being told.
 */
using System.Text.Json;
using Quirk.Engine.Core;
using Quirk.Engine.Preferences;
using Quirk.Game.App;
using Quirk.Game.Data;
using Quirk.Game.Levels;
using Quirk.Game.Tests.Support;

namespace Quirk.Game.Tests.Levels;

/// <summary>
/// A won level is finished in the catalogue, counted and paid together: the run may end at any
/// save of the win, and the next start finds all of it or finishes what is missing.
/// </summary>
[Collection(WorldCollection.Name)]
public sealed class WinRecordTests : IDisposable
{
    private const string Catalogue = "Level1.0#3";
    /// <summary>
    /// Not readonly, because Restart puts a new world here.
    /// </summary>
    private GameTestWorld tw;
    private readonly List<string> copies = new();

    public WinRecordTests()
    {
        LevelFixtures.Register();
        tw = new GameTestWorld(LevelFixtures.Root);
    }

    /// <summary>
    /// The static hook is cleared first, so that a test failing halfway does not leave it to later
    /// ones. The world closes before the copies are deleted, since after a restart it runs on one
    /// of them.
    /// </summary>
    public void Dispose()
    {
        JSONTool.BeforeReplace = null;
        tw.Dispose();
        foreach (var dir in copies)
            try { Directory.Delete(dir, true); }
            catch (IOException) { }
    }

    private GameManager Boot()
    {
        var gm = new SceneObject("GameManager").AddComponent<GameManager>();
        tw.Step();
        gm.GameChangeState(EAppState.home);
        tw.Step(2);
        return gm;
    }

    private static LevelBase Level => LevelManager.instance!.levelBase!;

    private static ProbeRule Rule(string chapter) => (ProbeRule)Level.levelData!.GetChapterBase(chapter)!.rule!;

    private void PlayAlphaToItsLastChapter()
    {
        Rule("Alpha_One").Complete(0, null);
        tw.Step(2);
        Rule("Alpha_Two").Complete(0, null);
        tw.Step(2);
    }

    /// <summary>The data folder as a run killed at this moment leaves it.</summary>
    private string Snapshot()
    {
        var copy = WorldHarness.NewDataDir();
        Directory.CreateDirectory(copy);
        // Copies only the files directly in the folder, not those in subfolders.
        foreach (var f in Directory.GetFiles(tw.DataDir)) File.Copy(f, Path.Combine(copy, Path.GetFileName(f)));
        copies.Add(copy);
        return copy;
    }

    /// <summary>The next run, on what the killed one left.</summary>
    private void Restart(string dataDir)
    {
        // The old world is shut down before the new one is made. Whatever it still writes goes to
        // its own folder, so the copy keeps the state of the chosen moment.
        tw.Dispose();
        tw = new GameTestWorld(LevelFixtures.Root, dataDir);
        Boot();
    }

    private Dictionary<string, bool> SavedChapters()
    {
        var data = JsonSerializer.Deserialize<ScriptableData>(File.ReadAllText(Path.Combine(tw.DataDir, Catalogue + ".json")), JSONTool.Options)!;
        return data.levelJsonData.levelInfos.SelectMany(l => l.chapterInfos).ToDictionary(c => c.chapter_id, c => c.chapter_finish);
    }

    private void AssertWonOnce()
    {
        var saved = tw.SavedInts();
        // One win pays 50 coins, so a win paid again at the restart would show here as 100.
        Assert.Equal((50, 2, 2), (saved["Coins"], saved["GameNumber"], saved["PlayGameNumber"]));
        // The pending mark has to be gone as well, or a further start would find a win still to be
        // recorded.
        Assert.False(Prefs.HasKey(GameData.PendingWinKey));
        Assert.All(SavedChapters().Where(c => c.Key.StartsWith("Alpha")), c => Assert.True(c.Value));
        Assert.Equal("Beta", Level.levelData!.levelid);
    }

    [Fact]
    public void The_win_is_counted_and_paid_in_the_frame_the_level_ends_and_next_at_once_keeps_it()
    {
        var gm = Boot();
        PlayAlphaToItsLastChapter();
        Rule("Alpha_Three").Complete(0, null);
        tw.Step(2);
        Assert.Equal(EAppState.end, gm.eAppState);

        // Next, before the reward has been shown landing.
        gm.GameChangeState(EAppState.home);
        tw.Step(3);

        AssertWonOnce();
        // This message belongs to the repair at the next start. Its absence shows that the win was
        // recorded the ordinary way.
        Assert.DoesNotContain(tw.Log, l => l.Contains("recorded now"));
    }

    [Theory]
    [InlineData("before the catalogue takes the last chapter")]
    [InlineData("after the catalogue has taken it")]
    public void A_run_killed_between_the_last_chapter_and_the_victory_has_the_win_recorded_at_the_next_start(string moment)
    {
        Boot();
        PlayAlphaToItsLastChapter();
        string? killed = null;
        if (moment.StartsWith("before"))
        {
            // Runs just before a JSON file is replaced. Calls made while no win is pending leave
            // killed null; the first one with the pending key present takes the copy, and ??=
            // keeps that copy through later saves.
            JSONTool.BeforeReplace = () => killed ??= Prefs.HasKey(GameData.PendingWinKey) ? Snapshot() : null;
            Rule("Alpha_Three").Complete(0, null);
            tw.Step(2);
            JSONTool.BeforeReplace = null;
        }
        else
        {
            // What the level does with its last chapter, up to the save; the victory never comes.
            LevelManager.instance!.SaveChapterFinish("Alpha", "Alpha_Three");
            killed = Snapshot();
        }
        // Null here would mean that no file was replaced while the win was pending, so the moment
        // under test never came.
        Assert.NotNull(killed);

        Restart(killed);

        AssertWonOnce();
        Assert.Contains("[warning] the last run ended before the win of Alpha was recorded; it is recorded now and its 50 coins are paid", tw.Log);
    }

    [Fact]
    public void A_run_killed_before_the_last_chapter_is_saved_plays_that_chapter_again_and_pays_once()
    {
        Boot();
        PlayAlphaToItsLastChapter();
        // Alpha_Three is untouched at this point, so the copy holds two finished chapters and no
        // win to repair: the second run has to earn it by playing.
        var killed = Snapshot();

        Restart(killed);
        Assert.Equal(["Alpha_Three"], Level.levelData!.chapters.Where(c => c.SceneObject.ActiveSelf).Select(c => c.chapter_id));
        Rule("Alpha_Three").Complete(0, null);
        tw.Step(2);
        GameManager.instance!.GameChangeState(EAppState.home);
        tw.Step(3);

        AssertWonOnce();
    }
}
