/*
 * Runs the playing phase: entering it opens the playing screen and registers ChangeState, and
 * A_GameOver brings the result that picks the next screen. Showing a result does not leave the
 * state. That happens when GameManager grants a switch to end and broadcasts, which runs
 * ChangeState, then EndState, then starts ConclusionState.
 */
using Quirk.Game.Data;
using Quirk.Game.Levels;
using Quirk.Game.UI;

namespace Quirk.Game.App;

public sealed class GameState : AState
{
    public enum GameResults
    {
        playing = 0,
        wait = 1,
        win = 2,
        fail = 3,
    }

    public GameResults gameResults = GameResults.playing;

    public override IState NextState => new ConclusionState();

    public override void StartState(AStateMachine machine)
    {
        base.StartState(machine);
        // A new list on each entry, because GameManager keeps this very list and clears it when it
        // grants a switch.
        var next = new List<EAppState> { EAppState.end };
        GameManager.instance!.AddGameStateListener(EAppState.game, next, ChangeState);
        UIManager.instance?.OpenUI(GameConst.PLAYING);
        gameResults = GameResults.wait;
        // Hooked before A_GameStart is invoked, so a result raised by a start handler is already
        // received.
        ActionTool.A_GameOver += ChangeGameResults;
        if (ActionTool.A_GameStart is not null) ActionTool.A_GameStart();
    }

    public override void EndState()
    {
        ActionTool.A_GameOver -= ChangeGameResults;
        EventCenter.RemoveListener(EAppState.game, ChangeState);
        UIManager.instance?.CloseUI(GameConst.PLAYING);
    }

    public void ChangeGameResults(GameResults result)
    {
        gameResults = result;
        OpenUI();
    }

    /// <summary>Counts the game and shows the result screen; a win is counted and paid in one save before its screen shows the coins landing.</summary>
    public void OpenUI()
    {
        switch (gameResults)
        {
            case GameResults.fail:
                UIManager.instance?.OpenUI(GameConst.FAILURE);
                break;
            case GameResults.win:
                GameData.RecordWin(LevelManager.instance?.Reward ?? GameData.rewardCoin);
                UIManager.instance?.OpenUI(GameConst.VICTORY);
                // Returns instead of breaking, so the increment below does not also run for a win.
                return;
            default:
                Log.Error("切换状态时没有ui");
                break;
        }
        GameConst.PlayGameNumber = GameConst.PlayGameNumber + 1;
    }
}
