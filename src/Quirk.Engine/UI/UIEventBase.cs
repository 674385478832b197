using Quirk.Engine.Core;

namespace Quirk.Engine.UI;

/// <summary>An event of a control: the calls authored in content, then the listeners added by code.</summary>
public abstract class UIEventBase
{
    [Authored]
    internal List<PersistentCall> persistentCalls = new();

    public int PersistentCallCount => persistentCalls.Count;

    public PersistentCall GetPersistentCall(int index) => persistentCalls[index];

    public void AddPersistentCall(PersistentCall call) => persistentCalls.Add(call);

    /// <summary>The type of value the event passes, or null.</summary>
    internal abstract Type? ArgumentType { get; }

    private protected void InvokePersistent(object? value)
    {
        if (persistentCalls.Count == 0) return;
        foreach (var call in persistentCalls.ToArray()) call.Invoke(ArgumentType, value);
    }
}
