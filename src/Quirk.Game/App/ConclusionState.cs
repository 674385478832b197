/*
 * Runs the phase after a game: StartState registers ChangeState under the end key with home as the
 * one allowed follower, and once GameManager broadcasts that key, the machine ends this state and
 * starts a HomeState.
 */
using Quirk.Game.Data;
using Quirk.Game.Levels;
using Quirk.Game.UI;

namespace Quirk.Game.App;

public sealed class ConclusionState : AState
{
    public override IState NextState => new HomeState();

    public override void StartState(AStateMachine machine)
    {
        // Stores the machine before the listener is registered, because ChangeState fails without
        // it.
        base.StartState(machine);
        var next = new List<EAppState> { EAppState.home };
        GameManager.instance!.AddGameStateListener(EAppState.end, next, ChangeState);
    }

    public override void EndState()
    {
        EventCenter.RemoveListener(EAppState.end, ChangeState);
        var ui = UIManager.instance;
        // Only screens that were shown at least once, so closing never warns about a missing one.
        if (ui is not null && ui.GetUIBase(GameConst.FAILURE) is not null) ui.CloseUI(GameConst.FAILURE);
        if (ui is not null && ui.GetUIBase(GameConst.VICTORY) is not null) ui.CloseUI(GameConst.VICTORY);
        var level = LevelManager.instance;
        if (level is not null && level.SceneObject.ActiveInHierarchy) level.CloseLevel();
    }
}
