using System.Numerics;

namespace Quirk.Engine.InputSystem;

/// <summary>
/// The pointer and keys as this frame sees them, built at the start of the frame from the queued
/// events. A finger changes phase at most once a frame: a lift that arrives in the same frame as
/// its landing (or a landing right after a lift) waits for the next frame, so no press is lost.
/// The first finger is also mouse button 0.
/// </summary>
public sealed class InputState
{
    private sealed class Finger
    {
        public int Id;
        public Vector2 Position;
        public Vector2 LastFramePosition;
        public TouchPhase Phase;
        public bool ChangedThisFrame;
    }

    private readonly List<Finger> fingers = new();
    private List<InputEvent> deferred = new();
    private List<InputEvent> waiting = new();
    private readonly HashSet<int> blockedFingers = new();
    private readonly HashSet<string> blockedKeys = new(StringComparer.OrdinalIgnoreCase);
    private readonly List<Touch> touches = new();
    private readonly HashSet<string> keysHeld = new(StringComparer.OrdinalIgnoreCase);
    private readonly HashSet<string> keysDown = new(StringComparer.OrdinalIgnoreCase);
    private readonly HashSet<string> keysUp = new(StringComparer.OrdinalIgnoreCase);
    private string typed = "";

    public IReadOnlyList<Touch> Touches => touches;
    public int TouchCount => touches.Count;

    public bool MouseHeld { get; private set; }
    public bool MouseDown { get; private set; }
    public bool MouseUp { get; private set; }

    /// <summary>Where the first finger is or last was, screen pixels.</summary>
    public Vector2 MousePosition { get; private set; }

    public string TypedText => typed;

    public bool GetKey(string key) => keysHeld.Contains(key);
    public bool GetKeyDown(string key) => keysDown.Contains(key);
    public bool GetKeyUp(string key) => keysUp.Contains(key);
    public bool AnyKeyDown => keysDown.Count > 0;

    internal void BeginFrame(List<InputEvent> events)
    {
        // Fingers that ended or were cancelled last frame leave the list now.
        fingers.RemoveAll(static f => f.Phase is TouchPhase.Ended or TouchPhase.Canceled);
        foreach (var f in fingers)
        {
            f.LastFramePosition = f.Position;
            f.ChangedThisFrame = false;
        }
        keysDown.Clear();
        keysUp.Clear();
        typed = "";

        (waiting, deferred) = (deferred, waiting);
        blockedFingers.Clear();
        blockedKeys.Clear();
        foreach (var e in waiting) Take(e);
        foreach (var e in events) Take(e);
        waiting.Clear();

        touches.Clear();
        foreach (var f in fingers)
        {
            // Only landings and lifts change a finger's phase in Apply; the rest follow its movement.
            if (!f.ChangedThisFrame)
                f.Phase = f.Position != f.LastFramePosition ? TouchPhase.Moved : TouchPhase.Stationary;
            touches.Add(new Touch(f.Id, f.Position, f.Phase == TouchPhase.Began ? Vector2.Zero : f.Position - f.LastFramePosition, f.Phase));
        }

        var first = FindFinger(0);
        MouseDown = first is not null && first.Phase == TouchPhase.Began;
        MouseUp = first is not null && first.Phase == TouchPhase.Ended;
        MouseHeld = first is not null && first.Phase is not (TouchPhase.Ended or TouchPhase.Canceled);
        if (first is not null) MousePosition = first.Position;
    }

    /// <summary>Applies an event, or keeps it for the next frame; once one event of a finger or key waits, the later ones wait behind it.</summary>
    private void Take(InputEvent e)
    {
        var blocked = e.IsPointer ? blockedFingers.Contains(e.Finger) : e.Key is not null && blockedKeys.Contains(e.Key);
        if (!blocked && Apply(e)) return;
        deferred.Add(e);
        if (e.IsPointer) blockedFingers.Add(e.Finger);
        else if (e.Key is not null) blockedKeys.Add(e.Key);
    }

    // A loop, not List.Find: a lambda over the event would allocate for every event.
    private Finger? FindFinger(int id)
    {
        foreach (var f in fingers)
            if (f.Id == id) return f;
        return null;
    }

    /// <summary>Applies one event; false when it has to wait for the next frame.</summary>
    private bool Apply(InputEvent e)
    {
        switch (e.Kind)
        {
            case InputEventKind.PointerDown:
            {
                var f = FindFinger(e.Finger);
                if (f is not null)
                {
                    if (f.Phase is TouchPhase.Ended or TouchPhase.Canceled) return false;
                    f.Position = e.Position;
                    return true;
                }
                fingers.Add(new Finger { Id = e.Finger, Position = e.Position, LastFramePosition = e.Position, Phase = TouchPhase.Began, ChangedThisFrame = true });
                return true;
            }
            case InputEventKind.PointerMove:
            {
                var f = FindFinger(e.Finger);
                if (f is null || f.Phase is TouchPhase.Ended or TouchPhase.Canceled) return f is null;
                f.Position = e.Position;
                return true;
            }
            case InputEventKind.PointerUp:
            case InputEventKind.PointerCancel:
            {
                var f = FindFinger(e.Finger);
                if (f is null) return true;
                if (f.ChangedThisFrame && f.Phase == TouchPhase.Began) return false;
                if (f.Phase is TouchPhase.Ended or TouchPhase.Canceled) return true;
                if (e.Kind == InputEventKind.PointerUp && e.Position != default) f.Position = e.Position;
                f.Phase = e.Kind == InputEventKind.PointerUp ? TouchPhase.Ended : TouchPhase.Canceled;
                f.ChangedThisFrame = true;
                return true;
            }
            case InputEventKind.KeyDown:
                if (e.Key is null) return true;
                if (keysUp.Contains(e.Key)) return false;
                if (keysHeld.Add(e.Key)) keysDown.Add(e.Key);
                return true;
            case InputEventKind.KeyUp:
                if (e.Key is null) return true;
                if (keysDown.Contains(e.Key)) return false;
                if (keysHeld.Remove(e.Key)) keysUp.Add(e.Key);
                return true;
            case InputEventKind.Text:
                typed += e.Key;
                return true;
            default:
                return true;
        }
    }
}
