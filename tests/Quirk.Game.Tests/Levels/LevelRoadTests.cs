/*
 * Drives the game's level progression from outside: boot the game, end chapters by hand, then
 * check which chapter is open and what reached disk. Boot optionally writes a progress file,
 * creates the GameManager and asks for home, which leads into a level within the frames it steps.
 * Tests then call Complete or Failed on the open chapter's ProbeRule and step the world, since the
 * effects are checked only after later frames. State is read both live, through
 * LevelManager.instance, and from the JSON file, because the two may differ until something is
 * saved. Fixtures are registered before the world is made, and progress is written before the
 * GameManager exists.
 */
using System.Numerics;
using System.Text.Json;
using Quirk.Engine.Core;
using Quirk.Engine.Preferences;
using Quirk.Engine.Rendering;
using Quirk.Game.App;
using Quirk.Game.Data;
using Quirk.Game.Input;
using Quirk.Game.Levels;
using Quirk.Game.Tests.Support;
using Quirk.Game.UI;

namespace Quirk.Game.Tests.Levels;

[Collection(WorldCollection.Name)]
public sealed class LevelRoadTests : IDisposable
{
    /// <summary>
    /// Joins a "Level" prefix, version 1.0 and build 3, the same values SaveProgress writes into
    /// Version and Build. It serves both as the preference value and as the file name without
    /// ".json", so all of these must change together.
    /// </summary>
    private const string Catalogue = "Level1.0#3";
    private readonly GameTestWorld tw;
    private readonly List<string> finished = new();

    public LevelRoadTests()
    {
        LevelFixtures.Register();
        tw = new GameTestWorld(LevelFixtures.Root);
    }

    public void Dispose() => tw.Dispose();

    /// <summary>
    /// With no names given, no progress file is written and the game starts without saved progress.
    /// With names, the file and the preference must exist before the GameManager is created. When
    /// it returns, the level is created and the state is game.
    /// </summary>
    private GameManager Boot(params string[] finishedChapters)
    {
        if (finishedChapters.Length > 0) SaveProgress(finishedChapters);
        var gm = new SceneObject("GameManager").AddComponent<GameManager>();
        LevelAction.A_LevelFinish += id => finished.Add(id);
        tw.Step();
        gm.GameChangeState(EAppState.home);
        tw.Step(2);
        return gm;
    }

    // Progress as an earlier run left it.
    private void SaveProgress(string[] finishedChapters)
    {
        // Repeats the levels and chapters of the fixtures in catalogue order. level_finish is left
        // unset, even when all chapters of a level are marked, so picking the level to enter has
        // to rest on the chapter flags.
        var levels = new[] { ("Alpha", new[] { "Alpha_One", "Alpha_Two", "Alpha_Three" }), ("Beta", new[] { "Beta_One", "Beta_Two" }) };
        var data = new ScriptableData
        {
            Version = "1.0",
            Build = 3,
            levelJsonData = new LevelJsonData
            {
                levelInfos = levels.Select(l => new LevelInfo
                {
                    level_id = l.Item1,
                    chapterInfos = l.Item2.Select(c => new ChapterInfo { chapter_id = c, chapter_finish = finishedChapters.Contains(c) }).ToList(),
                }).ToList(),
            },
        };
        File.WriteAllText(Path.Combine(tw.DataDir, Catalogue + ".json"), JsonSerializer.Serialize(data, JSONTool.Options));
        // Names the catalogue whose file was just written, so that the next boot finds this
        // progress.
        Prefs.SetString(GameInformation.PrefKey, Catalogue);
        Prefs.Save();
    }

    private static LevelBase Level => LevelManager.instance!.levelBase!;

    /// <summary>
    /// Lists the active chapters in the level's own order. Comparing the whole array with one id
    /// also proves that no second chapter is left open.
    /// </summary>
    private static string[] Open => Level.levelData!.chapters.Where(c => c.SceneObject.ActiveSelf).Select(c => c.chapter_id).ToArray();

    private static ProbeRule Rule(string chapter) => (ProbeRule)Level.levelData!.GetChapterBase(chapter)!.rule!;

    /// <summary>
    /// Reads the file afresh at each call, so it shows what was saved and not what the manager
    /// holds in memory. Chapter ids must be unique across levels, as ToDictionary throws on a
    /// duplicate key.
    /// </summary>
    private Dictionary<string, bool> Saved()
    {
        var data = JsonSerializer.Deserialize<ScriptableData>(File.ReadAllText(Path.Combine(tw.DataDir, Catalogue + ".json")), JSONTool.Options)!;
        return data.levelJsonData.levelInfos.SelectMany(l => l.chapterInfos).ToDictionary(c => c.chapter_id, c => c.chapter_finish);
    }

    private int LiveLevels => tw.World.FindObjectsOfType<LevelBase>().Count;

    private Dictionary<string, bool> SavedLevels()
    {
        var data = JsonSerializer.Deserialize<ScriptableData>(File.ReadAllText(Path.Combine(tw.DataDir, Catalogue + ".json")), JSONTool.Options)!;
        return data.levelJsonData.levelInfos.ToDictionary(l => l.level_id, l => l.level_finish);
    }

    /// <summary>What the chapter-end notice's home button does: the level is made again, then home is asked for.</summary>
    private void TryAgain(GameManager gm)
    {
        // Comes before the request for home, as the button does it. The action must have a
        // subscriber by now, so a booted game is required; invoking it with none would throw.
        LevelAction.A_LevelRestart!();
        gm.GameChangeState(EAppState.home);
        tw.Step(3);
    }

    /// <summary>
    /// The first gap decides, not the last finished chapter: with only Alpha_Two finished,
    /// Alpha_One still opens. A level is passed over only when all its chapters are finished, as in
    /// the two Beta cases.
    /// </summary>
    [Theory]
    [InlineData(new string[0], "Alpha", "Alpha_One")]
    [InlineData(new[] { "Alpha_One" }, "Alpha", "Alpha_Two")]
    [InlineData(new[] { "Alpha_Two" }, "Alpha", "Alpha_One")]
    [InlineData(new[] { "Alpha_One", "Alpha_Two", "Alpha_Three" }, "Beta", "Beta_One")]
    [InlineData(new[] { "Alpha_One", "Alpha_Two", "Alpha_Three", "Beta_One" }, "Beta", "Beta_Two")]
    public void Entering_the_game_opens_the_first_unfinished_chapter_of_the_first_unfinished_level(string[] done, string level, string chapter)
    {
        var gm = Boot(done);

        Assert.Equal(level, Level.levelData!.levelid);
        Assert.Equal([chapter], Open);
        Assert.Equal(1, LiveLevels);
        Assert.Equal(EAppState.game, gm.eAppState);
        // Opening a chapter resets its rule exactly once, the baseline for the count of 2 after a
        // failure.
        Assert.Equal(1, Rule(chapter).Resets);
        Assert.Contains("[plain] 创建关卡", tw.Log);
    }

    [Fact]
    public void Templates_noted_ahead_at_start_are_read_only_when_their_level_is_created()
    {
        // What the start-up worker does beside the game, in a world of its own.
        using (var ahead = new World(new WorldOptions { DataPath = tw.DataDir, ContentRoot = LevelFixtures.Root, Detached = true }))
        {
            // This second world shares the data directory and content root with the test world,
            // and is disposed before Boot, so only what the warm-up left behind outside it can
            // affect the game.
            ahead.MakeCurrentForThread();
            QuirkGame.WarmUp(ahead);
        }

        Boot("Alpha_One", "Alpha_Two", "Alpha_Three");

        Assert.Equal("Beta", Level.levelData!.levelid);
        // Alpha is complete and gets skipped, so its template stays unread in the game's world;
        // only Beta's is loaded.
        Assert.False(tw.World.Resources.IsLoaded<LevelBase>("Levels/Alpha"));
        Assert.True(tw.World.Resources.IsLoaded<LevelBase>("Levels/Beta"));
        Assert.Equal(["Alpha_One", "Alpha_Two", "Alpha_Three", "Beta_One", "Beta_Two"], Saved().Keys);
    }

    /// <summary>
    /// With no unfinished level to enter, the chapter flags are cleared and written back during the
    /// boot itself, before any chapter is played again.
    /// </summary>
    [Fact]
    public void When_every_level_is_finished_the_catalogue_starts_over_and_is_saved()
    {
        Boot("Alpha_One", "Alpha_Two", "Alpha_Three", "Beta_One", "Beta_Two");

        Assert.Equal("Alpha", Level.levelData!.levelid);
        Assert.Equal(["Alpha_One"], Open);
        Assert.All(Saved().Values, Assert.False);
    }

    [Fact]
    public void Chapters_open_in_catalogue_order_and_the_last_one_finishes_the_level_once()
    {
        Boot();
        // The first argument is a delay in seconds and the second the id of the chapter to open
        // next. Null leaves the choice to the catalogue.
        Rule("Alpha_One").Complete(0, null);
        tw.Step(2);
        Assert.Equal(["Alpha_Two"], Open);
        Assert.True(Saved()["Alpha_One"]);

        Rule("Alpha_Two").Complete(1f, null);
        // The delay was 1 second: at 0.9 the old chapter is still open, and a further 0.2 brings
        // the total to 1.1, past the limit.
        tw.StepSeconds(0.9f);
        Assert.Equal(["Alpha_Two"], Open);
        tw.StepSeconds(0.2f);
        Assert.Equal(["Alpha_Three"], Open);

        Rule("Alpha_Three").Complete(0, null);
        tw.Step(2);

        // One entry in the list means that the finish event was raised once, and not for each of
        // the three chapters.
        Assert.Equal(["Alpha"], finished);
        // The finished chapter stays on screen under the victory screen.
        Assert.Equal(["Alpha_Three"], Open);
        Assert.All(Saved().Where(kv => kv.Key.StartsWith("Alpha")), kv => Assert.True(kv.Value));
        Assert.Equal(EAppState.end, GameManager.instance!.eAppState);
        Assert.Equal(2, GameConst.GameNumber);
    }

    /// <summary>
    /// Reads level_finish from the file after each step: it stays false with one and with two of
    /// three chapters done, and turns true with the third.
    /// </summary>
    [Fact]
    public void A_level_counts_as_finished_only_once_its_last_chapter_is_and_a_failure_then_replays_it()
    {
        var gm = Boot();
        Rule("Alpha_One").Complete(0, null);
        tw.Step(2);
        Assert.False(SavedLevels()["Alpha"]);

        // Failing the second chapter and trying again brings back the same level at that chapter.
        Rule("Alpha_Two").Failed(0);
        tw.Step();
        TryAgain(gm);

        // The finished Alpha_One was saved before the failure, so the level made anew resumes at
        // Alpha_Two instead of starting at its first chapter.
        Assert.Equal("Alpha", Level.levelData!.levelid);
        Assert.Equal(["Alpha_Two"], Open);
        Assert.Equal(1, LiveLevels);
        Assert.False(SavedLevels()["Alpha"]);

        Rule("Alpha_Two").Complete(0, null);
        tw.Step(2);
        Assert.False(SavedLevels()["Alpha"]);
        Rule("Alpha_Three").Complete(0, null);
        tw.Step(2);
        Assert.Equal(new Dictionary<string, bool> { ["Alpha"] = true, ["Beta"] = false }, SavedLevels());
    }

    /// <summary>
    /// Asking for a finished level by id differs from booting, which would pass it over: its
    /// chapter flags are cleared so that it can be played again, but only in memory at first.
    /// </summary>
    [Fact]
    public void Creating_a_fully_finished_level_replays_it_from_its_first_chapter_and_saves_its_cleared_flags_with_the_next_save()
    {
        Boot("Alpha_One", "Alpha_Two", "Alpha_Three");
        Assert.Equal("Beta", Level.levelData!.levelid);
        var manager = LevelManager.instance!;
        // Beta is closed before Alpha is created by hand, and one live level is expected
        // afterwards.
        manager.CloseLevel();

        manager.CreatLevel("Alpha");
        tw.Step(2);

        Assert.Equal("Alpha", Level.levelData!.levelid);
        Assert.Equal(["Alpha_One"], Open);
        Assert.Equal(1, LiveLevels);
        // Cleared in memory only: the file still says finished.
        Assert.Equal("Alpha_One", manager.GetNextChapter("Alpha"));
        Assert.True(Saved()["Alpha_Three"]);

        // A failure before anything is saved brings the replayed level back, not the next one.
        Rule("Alpha_One").Failed(0);
        tw.Step();
        TryAgain(GameManager.instance!);
        Assert.Equal("Alpha", Level.levelData!.levelid);
        Assert.Equal(["Alpha_One"], Open);

        Rule("Alpha_One").Complete(0, null);
        tw.Step(2);
        Assert.Equal(["Alpha_Two"], Open);
        // Recording Alpha_One saves the whole in-memory state, so the cleared flags reach the file
        // along with it: Alpha_Three, still true on disk a moment ago, is now false.
        var saved = Saved();
        Assert.Equal((true, false, false), (saved["Alpha_One"], saved["Alpha_Two"], saved["Alpha_Three"]));
        Assert.False(SavedLevels()["Alpha"]);
    }

    [Fact]
    public void A_level_id_that_no_template_has_creates_nothing()
    {
        var gm = Boot();
        var manager = LevelManager.instance!;
        manager.CloseLevel();
        // The step lets the closed level go before counting, and the cleared log leaves only lines
        // that the unknown id causes.
        tw.Step();
        tw.LogSink.Clear();

        manager.CreatLevel("Gamma");
        tw.Step(2);

        Assert.Equal(0, LiveLevels);
        // The creation line is logged even though no template is found, and no error follows it.
        Assert.Equal(["[plain] 创建关卡"], tw.Log);
        Assert.Equal(EAppState.game, gm.eAppState);
    }

    [Fact]
    public void Each_level_starts_with_the_camera_at_rest_whatever_the_last_one_did_with_it()
    {
        var cameraObject = new SceneObject(Camera.MainCameraName);
        var camera = cameraObject.AddComponent<Camera>();
        // Size 6 and position (0, 0, -10) are set before GameCamera is added and before the boot;
        // these are the values that must return when Beta is created.
        camera.orthographicSize = 6f;
        cameraObject.Transform.Position = new Vector3(0, 0, -10);
        cameraObject.AddComponent<GameCamera>();
        var gm = Boot("Alpha_One", "Alpha_Two");

        // The level zooms in on a corner, as the erase and drag chapters do.
        camera.orthographicSize = 2.5f;
        cameraObject.Transform.Position = new Vector3(3, -1, -10);
        Rule("Alpha_Three").Complete(0, null);
        tw.Step(2);
        gm.GameChangeState(EAppState.home);
        tw.Step(3);

        Assert.Equal("Beta", Level.levelData!.levelid);
        Assert.Equal(new Vector3(0, 0, -10), cameraObject.Transform.Position);
        Assert.Equal(6f, camera.orthographicSize);
    }

    /// <summary>
    /// A successor given by id overrides the search for an unfinished chapter, so Alpha_One opens
    /// although it is already recorded as finished.
    /// </summary>
    [Fact]
    public void A_named_successor_opens_even_when_it_was_finished_and_its_first_frame_does_not_run_again()
    {
        Boot();
        Rule("Alpha_One").Complete(0, null);
        tw.Step(2);

        Rule("Alpha_Two").Complete(0, "Alpha_One");
        tw.Step(2);

        Assert.Equal(["Alpha_One"], Open);
        // Opening the chapter again activates the same object, and Start runs once in a
        // component's life. Set-up that each visit needs therefore belongs in Reset.
        Assert.Equal(1, Rule("Alpha_One").Starts);
        // Alpha_Three is still unfinished, so the jump back doesn't end the level, though
        // Alpha_Two itself is recorded.
        Assert.Empty(finished);
        Assert.True(Saved()["Alpha_Two"]);
    }

    [Fact]
    public void A_finished_chapter_sends_the_player_back_to_an_earlier_unfinished_one()
    {
        Boot();
        Rule("Alpha_One").Complete(0, "Alpha_Three");
        tw.Step(2);
        Assert.Equal(["Alpha_Three"], Open);

        // Alpha_Three is last in the catalogue, but the jump left Alpha_Two undone. Without a
        // named successor the search covers earlier chapters too, so the level goes on there
        // instead of finishing.
        Rule("Alpha_Three").Complete(0, null);
        tw.Step(2);

        Assert.Equal(["Alpha_Two"], Open);
    }

    [Fact]
    public void A_failed_chapter_starts_over_in_place_and_opens_the_chapter_end_notice()
    {
        Boot();
        // The file exists even though Boot was given no progress. Its text is kept to show that a
        // failure writes nothing.
        var before = File.ReadAllText(Path.Combine(tw.DataDir, Catalogue + ".json"));

        Rule("Alpha_One").Failed(0);
        // The notice isn't there yet right after the call, even with a delay of 0; it appears in
        // the next frame.
        Assert.Null(UIManager.instance!.GetUIBase(GameConst.ChapterFinalUI));
        tw.Step();

        // One reset came from opening the chapter and one from the failure.
        Assert.Equal(2, Rule("Alpha_One").Resets);
        Assert.Equal(["Alpha_One"], Open);
        Assert.True(UIManager.instance.GetUIBase(GameConst.ChapterFinalUI)!.SceneObject.ActiveInHierarchy);
        Assert.Equal(before, File.ReadAllText(Path.Combine(tw.DataDir, Catalogue + ".json")));
        Assert.Equal(EAppState.game, GameManager.instance!.eAppState);
    }

    /// <summary>
    /// The restart action and the request for home each create a level, hence two creation lines in
    /// the log but only one live level at the end.
    /// </summary>
    [Fact]
    public void Restarting_from_the_result_screen_creates_the_next_level_twice_and_keeps_one()
    {
        var gm = Boot("Alpha_One", "Alpha_Two");
        Rule("Alpha_Three").Complete(0, null);
        tw.Step(2);
        Assert.Equal(EAppState.end, gm.eAppState);
        tw.LogSink.Clear();

        // What the victory screen's home button does.
        LevelAction.A_LevelRestart!();
        gm.GameChangeState(EAppState.home);
        tw.Step(3);

        Assert.Equal(1, LiveLevels);
        Assert.Equal("Beta", Level.levelData!.levelid);
        Assert.Equal(EAppState.game, gm.eAppState);
        Assert.Equal(2, tw.Log.Count(l => l == "[plain] 创建关卡"));
        // The order matters: a switch to game isn't found first in the state end and then in game
        // itself. The state is game all the same once the steps are done.
        Assert.Equal(["[error] end\t 未找到需要切换的状态 : game", "[error] game\t 未找到需要切换的状态 : game"],
            tw.Log.Where(l => l.StartsWith("[error]")));
    }

    /// <summary>
    /// Without the restart action there is a single creation, and the state changes pass without an
    /// error line.
    /// </summary>
    [Fact]
    public void Asking_for_home_after_a_win_creates_the_next_level_once()
    {
        var gm = Boot("Alpha_One", "Alpha_Two");
        Rule("Alpha_Three").Complete(0, null);
        tw.Step(2);
        tw.LogSink.Clear();

        gm.GameChangeState(EAppState.home);
        tw.Step(3);

        Assert.Equal(1, LiveLevels);
        Assert.Equal("Beta", Level.levelData!.levelid);
        Assert.Equal(EAppState.game, gm.eAppState);
        Assert.DoesNotContain(tw.Log, l => l.StartsWith("[error]"));
    }

    [Fact]
    public void Finishing_or_closing_without_a_level_is_an_error_and_no_victory()
    {
        var gm = Boot();
        var wins = 0;
        ActionTool.A_GameOver += _ => wins++;
        // Destroying the object behind the manager's back and stepping once leaves the manager
        // running with no level. Each of the two calls below must then log one error line.
        EngineObject.Destroy(Level.SceneObject);
        tw.Step();
        tw.LogSink.Clear();

        LevelManager.instance!.OnLevelFinish("Alpha");
        LevelManager.instance.CloseLevel();

        Assert.Equal(["[error] 关卡信息错误", "[error] 关卡信息错误"], tw.Log);
        Assert.Equal(0, wins);
        Assert.Equal(EAppState.game, gm.eAppState);
    }

    [Fact]
    public void Recording_an_unknown_chapter_recomputes_the_level_flag_and_saves()
    {
        Boot("Alpha_One", "Alpha_Two", "Alpha_Three");
        var manager = LevelManager.instance!;
        var alpha = manager._info!.data.levelJsonData.levelInfos[0];
        // The flag is made wrong in memory while all chapters stay finished, and the file is
        // deleted, so a correct flag and an existing file can only come from the call below.
        alpha.level_finish = false;
        File.Delete(Path.Combine(tw.DataDir, Catalogue + ".json"));

        // No chapter has this id, so nothing is marked, but the level flag is still worked out
        // from the chapters it has: all three are finished, which makes it true.
        manager.SaveChapterFinish("Alpha", "Alpha_Four");

        Assert.True(alpha.level_finish);
        // Saved would throw if the deleted file had not been written again.
        Assert.True(Saved()["Alpha_Three"]);
    }
}
