namespace Quirk.Game.App;

public abstract class AState : IState
{
    public AStateMachine? stateMachine;

    public abstract IState NextState { get; }

    public virtual void StartState(AStateMachine machine) => stateMachine = machine;

    public virtual void EndState()
    {
    }

    public virtual void UpdateState()
    {
    }

    /// <summary>The callback a state registers with the game manager: moves the machine on from this state.</summary>
    public virtual void ChangeState()
    {
        var machine = stateMachine;
        if (machine is not null && machine.ChangeState(this)) return;
        Log.Error(GetType().Name + "状态切换失败");
        machine?.OnRollback();
    }
}
