using Quirk.Engine.Core;
using Quirk.Game.App;
using Quirk.Game.Autoplay;
using Quirk.Game.Data;
using Quirk.Game.Levels;
using Quirk.Game.Tests.Levels;
using Quirk.Game.Tests.Support;

namespace Quirk.Game.Tests.Autoplay;

[Collection(WorldCollection.Name)]
public sealed class AutoplayTests : IDisposable
{
    private readonly string dataDir = GameTestWorld.NewDataDir();

    public void Dispose()
    {
        try { Directory.Delete(dataDir, true); }
        catch (IOException) { }
    }

    private static (Autoplayer Player, List<string> Log, Dictionary<string, int> Saved) Run(string dataDir, int levels)
    {
        using var tw = new GameTestWorld(dataDir: dataDir);
        var player = Autoplayer.Start(tw.World, new AutoplayOptions { Levels = levels, LogActions = true });
        tw.World.Boot("Logo");
        Assert.True(tw.StepUntil(() => tw.World.QuitRequested, maxSeconds: 60f * levels), string.Join("\n", tw.Log.TakeLast(30)));
        return (player, tw.Log.ToList(), tw.SavedInts());
    }

    [Fact]
    public void Three_levels_in_a_row_pay_each_reward_and_a_second_run_goes_on_from_the_saved_progress()
    {
        var (player, log, saved) = Run(dataDir, 3);

        Assert.Equal(3, player.Victories);
        Assert.Equal("done", player.StoppedBecause);
        Assert.True(saved["Coins"] >= 150, $"coins {saved["Coins"]}");
        Assert.Equal(4, saved["GameNumber"]);
        Assert.True(File.Exists(Path.Combine(dataDir, "Level1.0#1.json")));
        var switches = log.Where(l => l.Contains(" 状态切换至 ")).ToList();
        string[] lap = ["[warning] HomeState 状态切换至 GameState", "[warning] GameState 状态切换至 ConclusionState", "[warning] ConclusionState 状态切换至 HomeState"];
        Assert.Equal(["[warning] LoginState 状态切换至 HomeState", .. lap, .. lap, .. lap[..2]], switches);
        // The opening, the fall and the birthday.
        Assert.Equal(4, log.Count(l => l.StartsWith("[plain] autoplay: tap 540,960 Transition Level1_Card")));
        Assert.Contains(log, l => l.StartsWith("[plain] autoplay: press ") && l.EndsWith(" Jigsaw Level3_ChapterBase1"));
        Assert.Equal(["Transition Level2_Fall", "Erase Level2_Tears", "Erase Level2_Plaster", "Transition Level2_Better"],
            log.Where(l => l.StartsWith("[plain] autoplay: tap ") && l.Contains("Level2_")).Select(l => l.Split(' ', 5)[4]).Distinct());
        Assert.Equal(2, log.Count(l => l.StartsWith("[plain] autoplay: tap ") && l.EndsWith("VictoryGame next")));
        Assert.DoesNotContain(log, l => l.StartsWith("[error]"));

        // The third victory's next was never pressed; the second run goes on with the level after it.
        var (again, log2, saved2) = Run(dataDir, 1);
        Assert.Equal(1, again.Victories);
        Assert.DoesNotContain(log2, l => l.Contains(" Level1_") || l.Contains(" Level3_"));
        Assert.Contains("[plain] chapter Level4_Strips opened", log2);
        Assert.Equal(saved["Coins"] + 50, saved2["Coins"]);
        Assert.Equal(5, saved2["GameNumber"]);
        Assert.DoesNotContain(log2, l => l.StartsWith("[error]") || l.StartsWith("[warning] level catalogue"));
    }

    [Fact]
    public void A_rule_it_cannot_play_is_logged_and_the_run_ends()
    {
        LevelFixtures.Register();
        using var tw = new GameTestWorld(LevelFixtures.Root);
        var player = Autoplayer.Start(tw.World, new AutoplayOptions());
        var gm = new SceneObject("GameManager").AddComponent<GameManager>();
        tw.Step();
        gm.GameChangeState(EAppState.home);

        Assert.True(tw.StepUntil(() => tw.World.QuitRequested, maxSeconds: 2f));
        Assert.Equal("cannot play ProbeRule", player.StoppedBecause);
        Assert.Contains("[error] autoplay: cannot play the rule ProbeRule of chapter Alpha_One; stopping", tw.Log);
    }

    private sealed class IdleSolver : RuleSolver
    {
        public override Type RuleType => typeof(ProbeRule);

        public override void Play(IRule rule, Autoplayer player)
        {
        }
    }

    [Fact]
    public void A_chapter_it_cannot_finish_ends_the_run_after_the_time_limit()
    {
        LevelFixtures.Register();
        using var tw = new GameTestWorld(LevelFixtures.Root);
        var player = Autoplayer.Start(tw.World, new AutoplayOptions { ChapterLimitSeconds = 3f });
        player.AddSolver(new IdleSolver());
        var gm = new SceneObject("GameManager").AddComponent<GameManager>();
        tw.Step();
        gm.GameChangeState(EAppState.home);

        Assert.False(tw.StepUntil(() => tw.World.QuitRequested, maxSeconds: 2.5f));
        Assert.True(tw.StepUntil(() => tw.World.QuitRequested, maxSeconds: 1.5f));
        Assert.True(player.CouldNotPlay);
        Assert.Equal("stuck in Alpha_One", player.StoppedBecause);
        Assert.Contains("[error] autoplay: chapter Alpha_One (ProbeRule) is still open after 3 s; stopping", tw.Log);
    }
}
