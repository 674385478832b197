namespace Quirk.Engine.Sequences;

/// <summary>What a sequence yields to wait: <c>yield return Wait.Seconds(2)</c>.</summary>
public static class Wait
{
    /// <summary>Resumes on the next frame.</summary>
    public static readonly WaitInstruction Frame = new(WaitKind.Frame, 0f, null);

    /// <summary>Resumes after the next fixed step.</summary>
    public static readonly WaitInstruction FixedStep = new(WaitKind.FixedStep, 0f, null);

    /// <summary>Resumes on the first frame at least this many game seconds later.</summary>
    public static WaitInstruction Seconds(float seconds) => new(WaitKind.Seconds, seconds, null);

    /// <summary>Resumes as soon as the condition holds, at once if it already does; checked once a frame.</summary>
    public static WaitInstruction Until(Func<bool> condition) => new(WaitKind.Until, 0f, condition ?? throw new ArgumentNullException(nameof(condition)));

    /// <summary>Resumes as soon as the condition stops holding.</summary>
    public static WaitInstruction While(Func<bool> condition)
    {
        ArgumentNullException.ThrowIfNull(condition);
        return new(WaitKind.Until, 0f, () => !condition());
    }
}
