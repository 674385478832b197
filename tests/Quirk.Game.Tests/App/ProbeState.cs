using Quirk.Game.App;

namespace Quirk.Game.Tests.App;

/// <summary>A state that writes its calls to a shared list; its successor is set by the test.</summary>
public sealed class ProbeState(string tag, List<string> calls) : AState
{
    public IState? Next;

    public override IState NextState => Next ?? throw new InvalidOperationException(tag + " has no successor");

    public override void StartState(AStateMachine machine)
    {
        base.StartState(machine);
        calls.Add(tag + ".Start");
    }

    public override void UpdateState() => calls.Add(tag + ".Update");

    public override void EndState() => calls.Add(tag + ".End");
}
