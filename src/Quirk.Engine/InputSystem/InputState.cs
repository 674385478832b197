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
    private readonly List<InputEvent> deferred = new();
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

        var todo = deferred.Count == 0 ? events : [.. deferred, .. events];
        deferred.Clear();
        HashSet<int>? blockedFingers = null;
        HashSet<string>? blockedKeys = null;
        foreach (var e in todo)
        {
            // Once one event of a finger or key waits, the later ones wait behind it.
            var blocked = e.IsPointer ? blockedFingers?.Contains(e.Finger) == true : e.Key is not null && blockedKeys?.Contains(e.Key) == true;
            if (blocked || !Apply(e))
            {
                deferred.Add(e);
                if (e.IsPointer) (blockedFingers ??= new()).Add(e.Finger);
                else if (e.Key is not null) (blockedKeys ??= new(StringComparer.OrdinalIgnoreCase)).Add(e.Key);
            }
        }

        touches.Clear();
        foreach (var f in fingers)
        {
            var phase = f.Phase;
            if (!f.ChangedThisFrame && phase is TouchPhase.Began or TouchPhase.Moved or TouchPhase.Stationary)
                phase = f.Position != f.LastFramePosition ? TouchPhase.Moved : TouchPhase.Stationary;
            else if (phase == TouchPhase.Moved && f.Position == f.LastFramePosition)
                phase = TouchPhase.Stationary;
            f.Phase = phase;
            touches.Add(new Touch(f.Id, f.Position, phase == TouchPhase.Began ? Vector2.Zero : f.Position - f.LastFramePosition, phase));
        }

        var first = fingers.Find(static f => f.Id == 0);
        MouseDown = first is not null && first.Phase == TouchPhase.Began;
        MouseUp = first is not null && first.Phase == TouchPhase.Ended;
        MouseHeld = first is not null && first.Phase is not (TouchPhase.Ended or TouchPhase.Canceled);
        if (first is not null) MousePosition = first.Position;
    }

    /// <summary>Applies one event; false when it has to wait for the next frame.</summary>
    private bool Apply(InputEvent e)
    {
        switch (e.Kind)
        {
            case InputEventKind.PointerDown:
            {
                var f = fingers.Find(x => x.Id == e.Finger);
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
                var f = fingers.Find(x => x.Id == e.Finger);
                if (f is null || f.Phase is TouchPhase.Ended or TouchPhase.Canceled) return f is null;
                f.Position = e.Position;
                return true;
            }
            case InputEventKind.PointerUp:
            case InputEventKind.PointerCancel:
            {
                var f = fingers.Find(x => x.Id == e.Finger);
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
