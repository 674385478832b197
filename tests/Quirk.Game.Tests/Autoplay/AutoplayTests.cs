/*
 * Runs the autoplayer against the game and checks what it counts, logs and saves. Two tests boot
 * the whole game and step it until it asks to quit; the failure tests use fixture levels and a
 * hand-made GameManager to reach a chapter quickly; the test of mistakes calls the player
 * directly. Most evidence is the text of the log, so a changed log message can break these tests
 * as surely as changed behaviour.
 */
using Quirk.Engine.Core;
using Quirk.Game.App;
using Quirk.Game.Autoplay;
using Quirk.Game.Data;
using Quirk.Game.Levels;
using Quirk.Game.Tests.Levels;
using Quirk.Game.Tests.Rules;
using Quirk.Game.Tests.Support;

namespace Quirk.Game.Tests.Autoplay;

[Collection(WorldCollection.Name)]
public sealed class AutoplayTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so a folder is shared by the runs within one test
    /// and by no other test.
    /// </summary>
    private readonly string dataDir = GameTestWorld.NewDataDir();

    public void Dispose()
    {
        // A folder that cannot be deleted must not fail a test that has passed.
        try { Directory.Delete(dataDir, true); }
        catch (IOException) { }
    }

    /// <summary>
    /// Plays one session from boot to quit, within 60 seconds of stepped time per level. The world
    /// is disposed on return, so the log is copied out first, and a second call can only carry on
    /// from what was saved in dataDir.
    /// </summary>
    private static (Autoplayer Player, List<string> Log, Dictionary<string, int> Saved) Run(string dataDir, int levels)
    {
        using var tw = new GameTestWorld(dataDir: dataDir);
        var player = Autoplayer.Start(tw.World, new AutoplayOptions { Levels = levels, LogActions = true });
        // What the analytics are told, as a line of the log.
        Quirk.Game.SDKFramework.SDKBinding.Action_OnEventCount += (id, _) => tw.World.Logger.Write(Quirk.Engine.Logging.LogLevel.Plain, "analytics " + id);
        tw.World.Boot("Logo");
        Assert.True(tw.StepUntil(() => tw.World.QuitRequested, maxSeconds: 60f * levels), string.Join("\n", tw.Log.TakeLast(30)));
        return (player, tw.Log.ToList(), tw.SavedInts());
    }

    [Fact]
    public void A_victory_counts_even_when_nothing_of_its_level_was_seen_being_played()
    {
        using var tw = new GameTestWorld(dataDir: dataDir);
        // Before the player looks at the frame: the second level is won at once, the moment play begins
        // (as a story chapter that ends by itself would, or a click from outside).
        var wonAtOnce = false;
        tw.World.FrameEnded += () =>
        {
            var level = LevelManager.instance?.levelBase;
            // Waits until the second level is live and in play. The flag is set before the event
            // is raised, so the level is finished by hand once only.
            if (wonAtOnce || GameManager.instance?.eAppState != EAppState.game || !EngineObject.Alive(level) || level.levelData!.levelid != ContentLevels.Ids[1]) return;
            wonAtOnce = true;
            LevelAction.A_LevelFinish?.Invoke(level.levelData.levelid);
        };
        var player = Autoplayer.Start(tw.World, new AutoplayOptions { Levels = 2, LogActions = true });
        tw.World.Boot("Logo");

        Assert.True(tw.StepUntil(() => tw.World.QuitRequested, maxSeconds: 120f), string.Join("\n", tw.Log.TakeLast(20)));
        Assert.True(wonAtOnce);
        Assert.Equal(2, player.Victories);
        Assert.Equal(["[plain] autoplay: victory 1", "[plain] autoplay: victory 2"], tw.Log.Where(l => l.StartsWith("[plain] autoplay: victory ")));
        // One creation for each victory: the early win neither makes its level again nor opens a
        // third.
        Assert.Equal(2, tw.Log.Count(l => l == "[plain] 创建关卡"));
    }

    [Fact]
    public void Every_level_in_a_row_pays_its_reward_then_the_first_comes_again_and_a_second_run_goes_on_from_the_saved_progress()
    {
        var count = ContentLevels.Ids.Count;
        // One level more than there are, to show that the first comes round again after the last.
        var (player, log, saved) = Run(dataDir, count + 1);

        Assert.Equal(count + 1, player.Victories);
        Assert.Equal("done", player.StoppedBecause);
        Assert.True(saved["Coins"] >= 50 * (count + 1), $"coins {saved["Coins"]}");
        // The number goes up by one with each victory and starts from 1, so count + 1 victories
        // leave count + 2.
        Assert.Equal(count + 2, saved["GameNumber"]);
        Assert.True(File.Exists(Path.Combine(dataDir, "Level1.0#1.json")));
        var switches = log.Where(l => l.Contains(" 状态切换至 ")).ToList();
        string[] lap = ["[warning] HomeState 状态切换至 GameState", "[warning] GameState 状态切换至 ConclusionState", "[warning] ConclusionState 状态切换至 HomeState"];
        // Each full lap is three switches. The last one stops at the conclusion, because the run
        // ends on that victory without going home.
        Assert.Equal(["[warning] LoginState 状态切换至 HomeState", .. Enumerable.Repeat(lap, count).SelectMany(l => l), .. lap[..2]], switches);
        // The opening, every other level, and the opening again once everything is finished.
        Assert.Equal(8, log.Count(l => l.StartsWith("[plain] autoplay: tap 540,960 Transition Level1_Card")));
        // Splitting into at most five pieces keeps the target whole: "[plain] autoplay: tap
        // 540,960 Transition Level2_Fall" gives "Transition Level2_Fall" as piece 4. Distinct
        // folds repeated taps on one target into its first.
        Assert.Equal(["Transition Level2_Fall", "Erase Level2_Tears", "Erase Level2_Plaster", "Transition Level2_Better"],
            log.Where(l => l.StartsWith("[plain] autoplay: tap ") && l.Contains("Level2_")).Select(l => l.Split(' ', 5)[4]).Distinct());
        // One fewer than the victories, as the last one's next is not pressed.
        Assert.Equal(count, log.Count(l => l.StartsWith("[plain] autoplay: tap ") && l.EndsWith("VictoryGame next")));
        Assert.DoesNotContain(log, l => l.StartsWith("[error]"));
        // Every chapter that opens is reported solved once, so the analytics count each completion once.
        Assert.Equal(log.Count(l => l.StartsWith("[plain] chapter ") && l.EndsWith(" opened")), log.Count(l => l == "[plain] analytics LevelComplete"));

        // The last victory's next was never pressed; the second run goes on from there, at the second level.
        var (again, log2, saved2) = Run(dataDir, 1);
        Assert.Equal(1, again.Victories);
        // Exactly one reward on top of the saved coins, so the balance is carried over as well as
        // the level.
        Assert.Equal(saved["Coins"] + 50, saved2["Coins"]);
        Assert.Equal(count + 3, saved2["GameNumber"]);
        Assert.Contains(log2, l => l.StartsWith("[plain] autoplay: tap ") && l.Contains(" " + ContentLevels.Ids[1] + "_"));
        Assert.DoesNotContain(log2, l => l.StartsWith("[error]") || l.StartsWith("[warning] level catalogue"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_mistake_is_granted_once_per_chapter_and_kind_until_the_next_victory(bool mistakes)
    {
        using var tw = new GameTestWorld();
        var player = Autoplayer.Start(tw.World, new AutoplayOptions { Mistakes = mistakes, LogActions = true });
        var one = RuleEvents.Chapter<ProbeRule>("L_One", out _);
        // A second copy of the same chapter, as the failure screen's try-again makes.
        var again = RuleEvents.Chapter<ProbeRule>("L_One", out _);
        var two = RuleEvents.Chapter<ProbeRule>("L_Two", out _);

        // The calls run in the order written, and the order matters: the second is refused because
        // the first used up that kind for L_One. A grant is held by chapter id and not by rule
        // object, while another kind or another chapter still gets its own.
        bool[] granted =
        [
            player.TakeMistake(one, "wrong person"), player.TakeMistake(again, "wrong person"), player.TakeMistake(one, "wrong number"),
            player.TakeMistake(two, "wrong person"),
        ];
        player.CountVictory();
        var afterVictory = player.TakeMistake(again, "wrong person");

        Assert.Equal([mistakes, false, mistakes, mistakes], granted);
        Assert.Equal(mistakes, afterVictory);
        // Three grants before the victory and one after it; the refused call logs nothing.
        Assert.Equal(mistakes ? 4 : 0, tw.Log.Count(l => l.StartsWith("[plain] autoplay: mistake in L_")));
    }

    [Fact]
    public void A_rule_it_cannot_play_is_logged_and_the_run_ends()
    {
        LevelFixtures.Register();
        using var tw = new GameTestWorld(LevelFixtures.Root);
        var player = Autoplayer.Start(tw.World, new AutoplayOptions());
        // Skips the boot scene: a bare GameManager is stepped once and sent straight to the home
        // state, from where the fixture level opens.
        var gm = new SceneObject("GameManager").AddComponent<GameManager>();
        tw.Step();
        gm.GameChangeState(EAppState.home);

        Assert.True(tw.StepUntil(() => tw.World.QuitRequested, maxSeconds: 2f));
        Assert.Equal("cannot play ProbeRule", player.StoppedBecause);
        Assert.Contains("[error] autoplay: cannot play the rule ProbeRule of chapter Alpha_One; stopping", tw.Log);
    }

    /// <summary>
    /// Claims ProbeRule but never makes a move, so the player finds a solver for the chapter and
    /// only the time limit can end the run.
    /// </summary>
    private sealed class IdleSolver : RuleSolver
    {
        public override Type RuleType => typeof(ProbeRule);

        public override void Play(IRule rule, Autoplayer player)
        {
        }

        public override Move? NextMove(IRule rule) => null;
    }

    [Fact]
    public void A_chapter_it_cannot_finish_ends_the_run_after_the_time_limit()
    {
        LevelFixtures.Register();
        using var tw = new GameTestWorld(LevelFixtures.Root);
        var player = Autoplayer.Start(tw.World, new AutoplayOptions { ChapterLimitSeconds = 3f });
        // Without this solver the run would stop at once with "cannot play ProbeRule", as in the
        // test above.
        player.AddSolver(new IdleSolver());
        var gm = new SceneObject("GameManager").AddComponent<GameManager>();
        tw.Step();
        gm.GameChangeState(EAppState.home);

        // The two waits add up: still running after 2.5 seconds and stopped by 4, which brackets
        // the limit of 3 and leaves room for the chapter to open.
        Assert.False(tw.StepUntil(() => tw.World.QuitRequested, maxSeconds: 2.5f));
        Assert.True(tw.StepUntil(() => tw.World.QuitRequested, maxSeconds: 1.5f));
        Assert.True(player.CouldNotPlay);
        Assert.Equal("stuck in Alpha_One", player.StoppedBecause);
        Assert.Contains("[error] autoplay: chapter Alpha_One (ProbeRule) is still open after 3 s; stopping", tw.Log);
    }
}
