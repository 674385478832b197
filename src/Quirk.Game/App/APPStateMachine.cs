namespace Quirk.Game.App;

/// <summary>The application's machine: login, home, game, end, home...</summary>
public sealed class APPStateMachine : AStateMachine
{
    public APPStateMachine() => OnStart(new LoginState());
}
