namespace Quirk.Game.App;

public abstract class AStateMachine
{
    public IState? mState;
    public List<IState> lastState;

    /// <summary>While true the current state gets its per-frame update.</summary>
    public bool pause;

    protected AStateMachine() => lastState = new List<IState>();

    public virtual void OnStart(IState? state)
    {
        if (state is null) return;
        mState = state;
        state.StartState(this);
        pause = true;
    }

    public virtual void OnUpdate()
    {
        if (pause) mState?.UpdateState();
    }

    public virtual void OnEnd()
    {
        if (mState is null) return;
        mState.EndState();
        lastState.Add(mState);
    }

    /// <summary>Moves on to the current state's successor; only the current state may ask.</summary>
    public virtual bool ChangeState(IState? fromState)
    {
        if (fromState is null || mState is null || !ReferenceEquals(fromState, mState)) return false;
        var next = mState.NextState;
        Log.Warning(fromState.GetType().Name + " 状态切换至 " + next.GetType().Name);
        mState.EndState();
        mState = next;
        next.StartState(this);
        return true;
    }

    public virtual void OnRollback()
    {
        mState?.EndState();
        if (lastState.Count == 0)
        {
            Log.Error("未找到上一个状态切换");
            return;
        }
        mState = lastState[^1];
        lastState.Clear();
        mState.StartState(this);
    }

    // OnPause lets the per-frame update through and OnRun holds it back; the manager calls them on focus gained and lost.
    public void OnPause() => pause = true;

    public void OnRun() => pause = false;
}
