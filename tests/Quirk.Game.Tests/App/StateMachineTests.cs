/*
 * Tests the state machine base with probe states that write each call to one shared list, so the
 * order of ends and starts can be compared. The normal path is ChangeState with the current state,
 * which ends it and starts its NextState; a state that fails to switch makes the machine roll back
 * through lastState.
 */
using Quirk.Game.App;
using Quirk.Game.Tests.Support;

namespace Quirk.Game.Tests.App;

[Collection(WorldCollection.Name)]
public sealed class StateMachineTests : IDisposable
{
    private readonly GameTestWorld tw = new();
    private readonly List<string> calls = new();
    private readonly ProbeMachine machine = new();
    private readonly ProbeState a;
    private readonly ProbeState b;

    public StateMachineTests()
    {
        a = new ProbeState("a", calls);
        b = new ProbeState("b", calls);
        // Only a has a successor; asking b for one would throw.
        a.Next = b;
    }

    public void Dispose() => tw.Dispose();

    [Fact]
    public void Start_with_null_changes_nothing_and_the_pause_flag_gates_only_the_update()
    {
        machine.OnStart(null);
        machine.OnUpdate();
        Assert.Null(machine.mState);
        Assert.False(machine.pause);

        machine.OnStart(a);
        // Has no effect, as pause is still false and updates pass only after OnRun has set it to
        // true.
        machine.OnUpdate();
        machine.OnRun();
        machine.OnUpdate();
        Assert.True(machine.ChangeState(a));
        machine.OnUpdate();
        machine.OnPause();
        machine.OnUpdate();

        Assert.Equal(["a.Start", "a.Update", "a.End", "b.Start", "b.Update"], calls);
    }

    [Fact]
    public void Change_from_the_current_state_logs_and_moves_to_its_successor_without_history()
    {
        machine.OnStart(a);

        Assert.True(machine.ChangeState(a));

        Assert.Same(b, machine.mState);
        Assert.Same(machine, b.stateMachine);
        Assert.Empty(machine.lastState);
        Assert.Equal(["a.Start", "a.End", "b.Start"], calls);
        Assert.Equal(["[warning] ProbeState 状态切换至 ProbeState"], tw.Log);
    }

    [Fact]
    public void Change_from_a_state_that_is_not_current_fails_and_rolls_back_to_nothing()
    {
        machine.OnStart(a);
        var stray = new ProbeState("stray", calls);
        // Starting the stray directly hands it the machine without making it the current state.
        stray.StartState(machine);
        calls.Clear();

        // Asked directly, the machine just returns false; the logging and the rollback come with
        // the state's own ChangeState below.
        Assert.False(machine.ChangeState(stray));
        Assert.False(machine.ChangeState(null));
        Assert.Empty(tw.Log);

        stray.ChangeState();

        // The rollback ends a before it finds the history empty, so a stays current although it
        // has been ended.
        Assert.Same(a, machine.mState);
        Assert.Equal(["a.End"], calls);
        Assert.Equal(["[error] ProbeState状态切换失败", "[error] 未找到上一个状态切换"], tw.Log);
    }

    [Fact]
    public void Rollback_restarts_the_last_ended_state_and_clears_the_history()
    {
        machine.OnStart(a);
        // OnEnd is what puts a into lastState, giving the rollback something to return to.
        machine.OnEnd();
        machine.OnStart(b);
        var stray = new ProbeState("stray", calls);
        calls.Clear();

        stray.StartState(machine);
        stray.ChangeState();

        Assert.Same(a, machine.mState);
        Assert.Empty(machine.lastState);
        // The current state b is ended first, then a is started again from the history.
        Assert.Equal(["stray.Start", "b.End", "a.Start"], calls);
    }
}
