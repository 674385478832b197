/*
 * Keeps the screen GameConst.LOGIN open during the home phase, until GameManager grants a switch
 * to game and the registered ChangeState starts a GameState.
 */
using Quirk.Game.Data;
using Quirk.Game.UI;

namespace Quirk.Game.App;

public sealed class HomeState : AState
{
    public override IState NextState => new GameState();

    public override void StartState(AStateMachine machine)
    {
        base.StartState(machine);
        var next = new List<EAppState> { EAppState.game };
        GameManager.instance!.AddGameStateListener(EAppState.home, next, ChangeState);
        UIManager.instance?.OpenUI(GameConst.LOGIN);
        // Comes last, so a handler can already request the game phase.
        if (ActionTool.A_EnteGame is not null) ActionTool.A_EnteGame();
    }

    public override void EndState()
    {
        EventCenter.RemoveListener(EAppState.home, ChangeState);
        UIManager.instance?.CloseUI(GameConst.LOGIN);
    }
}
