/*
 * Checks two pieces of game-wide plumbing. ResetStatics must put static hooks, singletons and
 * counters back to their starting values, so that one run of the game leaves nothing to the next;
 * the test dirties them first and then looks at each. DelayedFunction must call its action once
 * its delay has passed in world time.
 */
using Quirk.Engine.Core;
using Quirk.Game.App;
using Quirk.Game.Data;
using Quirk.Game.Tests.Support;

namespace Quirk.Game.Tests;

[Collection(WorldCollection.Name)]
public sealed class QuirkGameTests : IDisposable
{
    private readonly GameTestWorld tw = new();

    public void Dispose() => tw.Dispose();

    [Fact]
    public void ResetStatics_forgets_hooks_events_singletons_and_counters()
    {
        new SceneObject("GameManager").AddComponent<GameManager>();
        // The step lets the new manager start up, so that there is live state to forget.
        tw.Step();
        ActionTool.A_EnteGame += () => { };
        ActionTool.A_GameStart += () => { };
        ActionTool.A_GamePause += () => { };
        ActionTool.A_GameOver += _ => { };
        GameConst.GameNumber = 9;
        GameData.rewardCoin = 150;
        Quirk.Game.Levels.LevelAction.A_LevelRestart += () => { };
        Quirk.Game.Levels.LevelAction.A_ChapterFinish += (_, _) => { };
        Quirk.Game.Levels.LevelAction.A_HandleErr += _ => { };
        new SceneObject("L2").AddComponent<Quirk.Game.Levels.Level2Manager>();
        // These two are plain delegate fields outside the event classes, and a handler left in
        // them would be called by the next world.
        Quirk.Game.Platform.Handheld.Vibrator = () => { };
        Quirk.Game.Data.JSONTool.BeforeReplace = () => { };
        _ = Quirk.Game.SDKFramework.SDKBinding.Instance;

        QuirkGame.ResetStatics();

        Assert.Empty(EventCenter.m_EventTable);
        Assert.Null(ActionTool.A_EnteGame);
        Assert.Null(ActionTool.A_GameStart);
        Assert.Null(ActionTool.A_GamePause);
        Assert.Null(ActionTool.A_GameOver);
        Assert.Null(GameManager.instance);
        Assert.Null(Quirk.Game.Levels.LevelManager.instance);
        Assert.Null(Quirk.Game.UI.UIManager.instance);
        Assert.Null(Quirk.Game.Levels.LevelAction.A_LevelRestart);
        Assert.Null(Quirk.Game.Levels.LevelAction.A_ChapterFinish);
        Assert.Null(Quirk.Game.Levels.LevelAction.A_HandleErr);
        Assert.Null(Quirk.Game.Levels.Level2Manager.instance);
        Assert.Null(Quirk.Game.Platform.Handheld.Vibrator);
        Assert.Null(Quirk.Game.Data.JSONTool.BeforeReplace);
        Assert.Equal(1, GameConst.gn);
        // The reward returns to its starting 50, not to zero.
        Assert.Equal(50, GameData.rewardCoin);
    }

    [Fact]
    public void DelayedFunction_calls_its_action_after_the_delay()
    {
        // Any component can host a sequence; this one only serves to run them.
        var host = new SceneObject("host").AddComponent<Quirk.Game.UI.UIBase>();
        var calls = 0;
        host.StartSequence(ActionTool.DelayedFunction(() => calls++, 0.5f));
        // A null action must be harmless: its delay ends at 0.1 s, inside the first stretch of
        // steps.
        host.StartSequence(ActionTool.DelayedFunction(null, 0.1f));

        // The two stretches end at 0.4 s and 0.6 s, on either side of the 0.5 s delay.
        tw.StepSeconds(0.4f);
        Assert.Equal(0, calls);
        tw.StepSeconds(0.2f);
        Assert.Equal(1, calls);
    }
}
