/*
 * Selects the list a sequence waits in and the test that resumes it.
 */
namespace Quirk.Engine.Sequences;

public enum WaitKind
{
    Frame,
    FixedStep,
    Seconds,
    Until,
}
