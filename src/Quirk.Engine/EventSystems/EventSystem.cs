using System.Numerics;
using Quirk.Engine.Core;
using Quirk.Engine.InputSystem;

namespace Quirk.Engine.EventSystems;

/// <summary>
/// Sends the fingers of <see cref="PlayerInput"/> to the UI element under them, once a frame before
/// Update: press, release and click to the element pressed (or the nearest parent that handles them),
/// and begin-drag, drag, end-drag and drop once a finger has moved past the drag threshold.
/// </summary>
public sealed class EventSystem : Behaviour
{
    /// <summary>Screen pixels a finger moves before a drag begins.</summary>
    public int pixelDragThreshold = 10;

    private readonly Dictionary<int, PointerEventData> pointers = new();
    private readonly Dictionary<int, bool> overUi = new();
    private readonly Dictionary<int, SceneObject?> pressedOn = new();
    private readonly List<RaycastResult> results = new();
    private readonly List<int> gone = new();

    /// <summary>The first enabled event system of the current world, or null.</summary>
    public static EventSystem? Current
    {
        get
        {
            var world = World.CurrentOrNull;
            if (world is null) return null;
            foreach (var e in world.Ui.EventSystems)
                if (e.IsActiveAndEnabled) return e;
            return null;
        }
    }

    protected internal override void OnEnable()
    {
        if (!World.Ui.EventSystems.Contains(this)) World.Ui.EventSystems.Add(this);
    }

    protected internal override void OnDisable()
    {
        World.Ui.EventSystems.Remove(this);
        foreach (var data in pointers.Values) Release(data, click: false);
        pointers.Clear();
        overUi.Clear();
        pressedOn.Clear();
    }

    /// <summary>Whether the first finger (the mouse emulation) was over a UI element this frame.</summary>
    public bool IsPointerOverGameObject() => IsPointerOverGameObject(PointerEventData.DefaultPointerId);

    /// <summary>Whether the finger with this id was over a ray cast target when this frame's events were sent.</summary>
    public bool IsPointerOverGameObject(int pointerId)
    {
        if (pointerId == PointerEventData.DefaultPointerId) pointerId = 0;
        return overUi.TryGetValue(pointerId, out var over) && over;
    }

    /// <summary>
    /// The topmost ray cast target the finger landed on in its current press, from the frame it
    /// lands to the frame it lifts; null when it landed over none (on the game).
    /// </summary>
    public SceneObject? PressedOn(int pointerId)
    {
        if (pointerId == PointerEventData.DefaultPointerId) pointerId = 0;
        return pressedOn.GetValueOrDefault(pointerId);
    }

    /// <summary>Every UI ray cast target under the event's position, topmost first.</summary>
    public void RaycastAll(PointerEventData eventData, List<RaycastResult> raycastResults)
    {
        raycastResults.Clear();
        World.Ui.Raycast(eventData, raycastResults);
    }

    /// <summary>The pointer record of a finger that is down, or null.</summary>
    public PointerEventData? GetPointer(int pointerId) => pointers.GetValueOrDefault(pointerId);

    internal void Process()
    {
        overUi.Clear();
        var touches = World.Input.Touches;
        gone.Clear();
        foreach (var id in pointers.Keys)
        {
            var still = false;
            foreach (var t in touches) still |= t.FingerId == id;
            if (!still) gone.Add(id);
        }
        foreach (var id in gone)
        {
            Release(pointers[id], click: false);
            pointers.Remove(id);
        }
        // A press is kept through the frame its finger lifts; a finger that is gone has none.
        gone.Clear();
        foreach (var id in pressedOn.Keys)
        {
            var still = false;
            foreach (var t in touches) still |= t.FingerId == id && t.Phase != TouchPhase.Began;
            if (!still) gone.Add(id);
        }
        foreach (var id in gone) pressedOn.Remove(id);

        foreach (var touch in touches)
        {
            if (!pointers.TryGetValue(touch.FingerId, out var data))
            {
                if (touch.Phase != TouchPhase.Began) continue;
                data = new PointerEventData(this) { PointerId = touch.FingerId };
                pointers[touch.FingerId] = data;
            }
            data.Reset();
            data.Delta = touch.Phase == TouchPhase.Began ? Vector2.Zero : touch.Position - data.Position;
            data.Position = touch.Position;
            var hit = RaycastFirst(data);
            data.PointerCurrentRaycast = hit;
            data.EnterEventCamera = hit.Canvas?.EventCamera;
            overUi[touch.FingerId] = hit.IsValid;

            if (touch.Phase == TouchPhase.Began)
            {
                pressedOn[touch.FingerId] = hit.IsValid ? hit.SceneObject : null;
                Press(data, hit);
            }
            if (touch.Phase is TouchPhase.Ended or TouchPhase.Canceled)
            {
                Release(data, click: touch.Phase == TouchPhase.Ended);
                pointers.Remove(touch.FingerId);
            }
            else
            {
                Drag(data);
            }
        }
    }

    private RaycastResult RaycastFirst(PointerEventData data)
    {
        RaycastAll(data, results);
        return results.Count > 0 ? results[0] : default;
    }

    private void Press(PointerEventData data, RaycastResult hit)
    {
        var target = hit.SceneObject;
        data.EligibleForClick = true;
        data.Dragging = false;
        data.UseDragThreshold = true;
        data.PressPosition = data.Position;
        data.PointerPressRaycast = hit;
        data.PressEventCamera = hit.Canvas?.EventCamera;
        var pressed = ExecuteEvents.ExecuteHierarchy(target, data, ExecuteEvents.PointerDown)
                      ?? ExecuteEvents.GetEventHandler<IPointerClickHandler>(target);
        data.PointerPress = pressed;
        data.RawPointerPress = target;
        data.PointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(target);
        if (data.PointerDrag is not null) ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.InitializePotentialDrag);
    }

    private void Drag(PointerEventData data)
    {
        if (!Alive(data.PointerDrag)) return;
        if (!data.Dragging)
        {
            var moved = Vector2.DistanceSquared(data.Position, data.PressPosition) >= (float)pixelDragThreshold * pixelDragThreshold;
            if (data.UseDragThreshold && !moved) return;
            if (!data.UseDragThreshold && !data.IsPointerMoving) return;
            ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.BeginDrag);
            data.Dragging = true;
        }
        if (!data.IsPointerMoving || !Alive(data.PointerDrag)) return;
        // Dragging something other than what was pressed takes the press away: no click follows.
        if (data.PointerPress is not null && data.PointerPress != data.PointerDrag)
        {
            ExecuteEvents.Execute(data.PointerPress, data, ExecuteEvents.PointerUp);
            data.EligibleForClick = false;
            data.PointerPress = null;
            data.RawPointerPress = null;
        }
        ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.Drag);
    }

    private void Release(PointerEventData data, bool click)
    {
        var target = data.PointerCurrentRaycast.SceneObject;
        if (data.PointerPress is not null) ExecuteEvents.Execute(data.PointerPress, data, ExecuteEvents.PointerUp);
        var clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(target);
        if (click && data.EligibleForClick && data.PointerPress is not null && data.PointerPress == clickHandler)
        {
            data.ClickCount = World.Clock.SinceStart - data.ClickTime < 0.3f ? data.ClickCount + 1 : 1;
            data.ClickTime = World.Clock.SinceStart;
            ExecuteEvents.Execute(data.PointerPress, data, ExecuteEvents.PointerClick);
        }
        if (data.Dragging && data.PointerDrag is not null)
        {
            if (click) ExecuteEvents.ExecuteHierarchy(target, data, ExecuteEvents.Drop);
            ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.EndDrag);
        }
        data.EligibleForClick = false;
        data.PointerPress = null;
        data.RawPointerPress = null;
        data.Dragging = false;
        data.PointerDrag = null;
    }
}
