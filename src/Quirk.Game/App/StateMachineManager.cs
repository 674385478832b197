namespace Quirk.Game.App;

/// <summary>Owns the application's state machine and pumps it once a frame.</summary>
public sealed class StateMachineManager : Behaviour
{
    [NotAuthored] public APPStateMachine? machine;

    protected override void Start() => machine = new APPStateMachine();

    protected override void Update() => machine?.OnUpdate();

    protected override void OnApplicationFocus(bool hasFocus)
    {
        if (hasFocus) machine?.OnPause();
        else machine?.OnRun();
    }

    protected override void OnDestroy() => machine?.OnEnd();
}
