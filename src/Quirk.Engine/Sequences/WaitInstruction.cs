/*
 * Immutable description of one wait, made by Wait; Kind tells SequenceScheduler whether Seconds or
 * Condition matters.
 */
namespace Quirk.Engine.Sequences;

public sealed class WaitInstruction
{
    internal WaitInstruction(WaitKind kind, float seconds, Func<bool>? condition)
    {
        Kind = kind;
        Seconds = seconds;
        Condition = condition;
    }

    public WaitKind Kind { get; }
    public float Seconds { get; }
    internal Func<bool>? Condition { get; }
}
