/*
 * Runs the real game states through GameManager and checks their effects on the game counters, the
 * static ActionTool hooks and the event table. The constructor steps one frame because the state
 * machine only starts then, in login; tests then request home and game in that order, as each
 * state allows only its successor.
 */
using Quirk.Engine.Core;
using Quirk.Game.App;
using Quirk.Game.Data;
using Quirk.Game.Tests.Support;

namespace Quirk.Game.Tests.App;

[Collection(WorldCollection.Name)]
public sealed class AppStateTests : IDisposable
{
    private readonly GameTestWorld tw = new();
    private readonly GameManager gm;
    private readonly List<string> hooks = new();

    public AppStateTests()
    {
        gm = new SceneObject("GameManager").AddComponent<GameManager>();
        ActionTool.A_EnteGame += () => hooks.Add("EnteGame");
        ActionTool.A_GameStart += () => hooks.Add("GameStart");
        tw.Step();
    }

    public void Dispose() => tw.Dispose();

    private APPStateMachine Machine => gm.GetComponent<StateMachineManager>()!.machine!;

    [Theory]
    [InlineData(GameState.GameResults.win, 2, 2, null)]
    [InlineData(GameState.GameResults.fail, 1, 2, null)]
    [InlineData(GameState.GameResults.playing, 1, 2, "[error] 切换状态时没有ui")]
    public void Game_over_in_the_game_phase_counts_the_game(GameState.GameResults result, int gameNumber, int played, string? error)
    {
        gm.GameChangeState(EAppState.home);
        gm.GameChangeState(EAppState.game);
        var game = Assert.IsType<GameState>(Machine.mState);
        Assert.Equal(GameState.GameResults.wait, game.gameResults);
        // Drops the lines logged by the two switches, so that only output of the game over call is
        // compared.
        tw.LogSink.Clear();

        ActionTool.A_GameOver!(result);

        Assert.Equal(result, game.gameResults);
        // Only the win takes GameNumber to 2, while PlayGameNumber reaches 2 for every result.
        Assert.Equal(gameNumber, GameConst.GameNumber);
        Assert.Equal(played, GameConst.PlayGameNumber);
        Assert.Equal(error is null ? [] : [error], tw.Log);
        Assert.Equal(["EnteGame", "GameStart"], hooks);
    }

    [Fact]
    public void Game_over_outside_the_game_phase_reaches_nobody()
    {
        gm.GameChangeState(EAppState.home);
        gm.GameChangeState(EAppState.game);
        ActionTool.A_GameOver!(GameState.GameResults.win);
        gm.GameChangeState(EAppState.end);

        // Leaving the game phase removes its handler, and a delegate without handlers is null.
        Assert.Null(ActionTool.A_GameOver);
        Assert.Equal(2, GameConst.GameNumber);
    }

    [Fact]
    public void Losing_focus_holds_the_per_frame_update_but_not_the_switches()
    {
        tw.World.SetFocus(false);
        // The flag reads the other way round from its name: true lets the per-frame update run,
        // false holds it.
        Assert.False(Machine.pause);

        gm.GameChangeState(EAppState.home);
        Assert.IsType<HomeState>(Machine.mState);

        tw.World.SetFocus(true);
        Assert.True(Machine.pause);
    }

    [Fact]
    public void Destroying_the_manager_ends_the_current_state_into_the_history()
    {
        gm.GameChangeState(EAppState.home);
        var home = Machine.mState!;
        // Taken before the destroy, since the Machine property reaches it through the manager's
        // components.
        var machine = Machine;

        EngineObject.Destroy(gm.SceneObject);
        tw.Step();

        // Ending through destruction records the state in lastState, unlike an ordinary switch,
        // and also removes its listener from the event table.
        Assert.Equal([home], machine.lastState);
        Assert.Empty(EventCenter.m_EventTable);
    }
}
