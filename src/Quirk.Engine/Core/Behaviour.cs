using System.Collections;
using System.Reflection;
using Quirk.Engine.Sequences;

namespace Quirk.Engine.Core;

/// <summary>A component that can be switched on and off and that runs sequences.</summary>
public abstract class Behaviour : Component
{
    private bool enabled = true;

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            if (!IsDestroyed && HasOwner) World.OnBehaviourEnabledChanged(this);
        }
    }

    public override bool IsEnabledSelf => enabled;

    /// <summary>Sets the flag without hooks, while a copy or a template is assembled.</summary>
    internal void SetEnabledRaw(bool value) => enabled = value;

    /// <summary>Starts an iterator as a sequence; it runs at once up to its first wait.</summary>
    public Sequence StartSequence(IEnumerator routine) => World.Sequences.Start(this, routine);

    public void StopSequence(Sequence? sequence)
    {
        if (sequence is not null && sequence.Owner == this) sequence.Stop();
    }

    public void StopAllSequences() => World.Sequences.StopAll(this);

    /// <summary>Calls the method of this name (no arguments) after the delay, in game seconds.</summary>
    public void Invoke(string methodName, float delaySeconds) => Schedule(methodName, delaySeconds, 0f);

    /// <summary>Calls the method after the delay and then every <paramref name="repeatSeconds"/>.</summary>
    public void InvokeRepeating(string methodName, float delaySeconds, float repeatSeconds)
        => Schedule(methodName, delaySeconds, Math.Max(repeatSeconds, 0.0001f));

    public void CancelInvoke(string methodName) => World.Invokes.Cancel(this, methodName);

    public void CancelInvoke() => World.Invokes.Cancel(this, null);

    public bool IsInvoking(string methodName) => World.Invokes.IsPending(this, methodName);

    private void Schedule(string methodName, float delaySeconds, float repeatSeconds)
    {
        var method = FindMethod(methodName);
        if (method is null)
        {
            Logging.Log.Error($"Invoke: {GetType().Name} has no method {methodName}");
            return;
        }
        World.Invokes.Schedule(this, methodName, method, delaySeconds, repeatSeconds);
    }

    private MethodInfo? FindMethod(string name)
    {
        for (var t = GetType(); t is not null && t != typeof(Behaviour); t = t.BaseType)
        {
            var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            if (m is not null) return m;
        }
        return null;
    }
}
