/*
 * Lets AStateMachine start, update and end a phase and fetch its successor.
 */
namespace Quirk.Game.App;

public interface IState
{
    void StartState(AStateMachine machine);

    void UpdateState();

    void EndState();

    void ChangeState();

    IState NextState { get; }
}
