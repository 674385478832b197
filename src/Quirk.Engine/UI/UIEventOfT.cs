namespace Quirk.Engine.UI;

/// <summary>An event that passes a value (a toggle's state, a scroll position).</summary>
public class UIEvent<T> : UIEventBase
{
    private readonly List<Action<T>> listeners = new();

    internal override Type? ArgumentType => typeof(T);

    public void AddListener(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        listeners.Add(listener);
    }

    /// <summary>Removes every listener equal to this one (same target, same method).</summary>
    public void RemoveListener(Action<T> listener) => listeners.RemoveAll(l => l.Equals(listener));

    /// <summary>Removes the listeners added by code; authored calls stay.</summary>
    public void RemoveAllListeners() => listeners.Clear();

    public void Invoke(T value)
    {
        InvokePersistent(value);
        if (listeners.Count == 0) return;
        foreach (var l in listeners.ToArray()) l(value);
    }
}
