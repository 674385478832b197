namespace Quirk.Engine.InputSystem;

/// <summary>Events handed in by the host (from any thread), taken by the world at the start of each frame.</summary>
public sealed class InputQueue
{
    private readonly object gate = new();
    private List<InputEvent> pending = new();
    private List<InputEvent> spare = new();

    public void Enqueue(InputEvent e)
    {
        lock (gate) pending.Add(e);
    }

    /// <summary>Everything queued so far, oldest first; the list is reused on the next call.</summary>
    internal List<InputEvent> TakeAll()
    {
        lock (gate)
        {
            (pending, spare) = (spare, pending);
            pending.Clear();
            return spare;
        }
    }
}
