namespace Quirk.Engine.UI;

/// <summary>An event without a value (a button's click).</summary>
public class UIEvent : UIEventBase
{
    private readonly List<Action> listeners = new();

    internal override Type? ArgumentType => null;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        listeners.Add(listener);
    }

    /// <summary>Removes every listener equal to this one (same target, same method).</summary>
    public void RemoveListener(Action listener) => listeners.RemoveAll(l => l.Equals(listener));

    /// <summary>Removes the listeners added by code; authored calls stay.</summary>
    public void RemoveAllListeners() => listeners.Clear();

    public void Invoke()
    {
        InvokePersistent(null);
        if (listeners.Count == 0) return;
        foreach (var l in listeners.ToArray()) l();
    }
}
