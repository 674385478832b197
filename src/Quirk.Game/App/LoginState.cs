/*
 * Opens no screen and waits for the switch to home, which LogoScenes requests after a scene load;
 * the registered callback then starts HomeState.
 */
namespace Quirk.Game.App;

public sealed class LoginState : AState
{
    public override IState NextState => new HomeState();

    public override void StartState(AStateMachine machine)
    {
        base.StartState(machine);
        var next = new List<EAppState> { EAppState.home };
        GameManager.instance!.AddGameStateListener(EAppState.login, next, ChangeState);
    }

    public override void EndState() => EventCenter.RemoveListener(EAppState.login, ChangeState);
}
