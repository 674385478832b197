using System.Numerics;
using Quirk.Engine.Core;
using Quirk.Engine.Rendering;

namespace Quirk.Engine.EventSystems;

/// <summary>One pointer (a finger) as the event system follows it from press to release.</summary>
public sealed class PointerEventData
{
    /// <summary>The pointer id of the mouse emulation: the first finger.</summary>
    public const int DefaultPointerId = -1;

    public PointerEventData(EventSystem? eventSystem) => EventSystem = eventSystem;

    public EventSystem? EventSystem { get; }

    /// <summary>The finger id (0 the first finger).</summary>
    public int PointerId { get; set; }

    /// <summary>Screen pixels, origin bottom-left.</summary>
    public Vector2 Position { get; set; }

    /// <summary>Movement since the last frame, screen pixels.</summary>
    public Vector2 Delta { get; set; }

    /// <summary>Where the finger went down.</summary>
    public Vector2 PressPosition { get; set; }

    /// <summary>The object that took the press (a press, or failing that a click, handler).</summary>
    public SceneObject? PointerPress { get; set; }

    /// <summary>The topmost element under the finger when it went down, handler or not.</summary>
    public SceneObject? RawPointerPress { get; set; }

    /// <summary>The object that drags (or would drag) with this finger.</summary>
    public SceneObject? PointerDrag { get; set; }

    /// <summary>The topmost element under the finger now.</summary>
    public RaycastResult PointerCurrentRaycast { get; set; }

    /// <summary>The topmost element under the finger when it went down.</summary>
    public RaycastResult PointerPressRaycast { get; set; }

    /// <summary>The camera of the canvas pressed, or null for an overlay.</summary>
    public Camera? PressEventCamera { get; set; }

    /// <summary>The camera of the canvas under the finger now, or null for an overlay.</summary>
    public Camera? EnterEventCamera { get; set; }

    public bool Dragging { get; set; }

    /// <summary>Whether lifting the finger now makes a click.</summary>
    public bool EligibleForClick { get; set; }

    /// <summary>Whether the drag waits for the finger to pass the drag threshold.</summary>
    public bool UseDragThreshold { get; set; } = true;

    /// <summary>Game time of the last click.</summary>
    public float ClickTime { get; set; }

    public int ClickCount { get; set; }

    public bool IsPointerMoving => Delta.LengthSquared() > 0f;

    /// <summary>Set by a handler that dealt with the event.</summary>
    public bool Used { get; private set; }

    public void Use() => Used = true;

    internal void Reset() => Used = false;

    public override string ToString() => $"pointer {PointerId} at {Position} press {PointerPress?.Name} drag {PointerDrag?.Name}";
}
