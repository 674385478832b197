using System.Collections;
using Quirk.Engine.Core;

namespace Quirk.Engine.Sequences;

/// <summary>A running iterator started on a behaviour; yield it from another sequence to wait for its end.</summary>
public sealed class Sequence : IWaitCondition
{
    internal readonly Stack<IEnumerator> Stack = new();
    internal WaitKind waitKind;
    internal float waitSeconds;
    internal Func<bool>? waitCondition;
    internal int waitFrame;
    internal long waitFixedStep;
    internal double waitStart;

    internal Sequence(Behaviour owner) => Owner = owner;

    public Behaviour Owner { get; }

    public bool IsRunning { get; private set; } = true;

    public bool IsDone => !IsRunning;

    public void Stop() => IsRunning = false;
}
