/*
 * Turns presses and drags into a value from 0 to 1, and turns value and size back into the
 * handle's place. A press records where the handle was grabbed, and MoveTo uses that offset for
 * the press and the drags that follow. MoveTo and the Value setter both end in Set, which clamps,
 * snaps, stores, moves the handle and only then notifies. UpdateHandle does the reverse of
 * MoveTo's arithmetic, so the two must change together.
 */
using System.Numerics;
using Quirk.Engine.Core;
using Quirk.Engine.EventSystems;

namespace Quirk.Engine.UI;

/// <summary>
/// A handle sliding in its parent's rectangle (the sliding area): its length shows <see cref="Size"/>,
/// its place <see cref="Value"/>. Dragging the handle moves it; pressing beside it jumps there.
/// </summary>
public sealed class Scrollbar : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    [Authored] private float value;
    [Authored] private float size = 0.2f;

    public RectTransform? handleRect;
    public ScrollbarDirection direction = ScrollbarDirection.LeftToRight;

    /// <summary>Values snap to this many steps when above 1.</summary>
    public int numberOfSteps;

    public UIEvent<float> onValueChanged = new();

    /// <summary>
    /// Pointer minus handle centre at the press; zero after a press beside the handle, which
    /// centres it on the pointer.
    /// </summary>
    private Vector2 grabOffset;

    /// <summary>0 to 1; setting a new value calls <see cref="onValueChanged"/>.</summary>
    public float Value
    {
        get => value;
        set => Set(value, notify: true);
    }

    /// <summary>The handle's share of the sliding area, 0 to 1.</summary>
    public float Size
    {
        get => size;
        set
        {
            size = Math.Clamp(value, 0f, 1f);
            UpdateHandle();
        }
    }

    private int Axis => direction is ScrollbarDirection.LeftToRight or ScrollbarDirection.RightToLeft ? 0 : 1;

    private bool Reversed => direction is ScrollbarDirection.RightToLeft or ScrollbarDirection.TopToBottom;

    private RectTransform? Area => handleRect?.Parent as RectTransform;

    public void SetValueWithoutNotify(float v) => Set(v, notify: false);

    protected internal override void OnEnable()
    {
        base.OnEnable();
        UpdateHandle();
    }

    /// <summary>
    /// Reapplies the handle each frame, so a direct write to a public field such as direction shows
    /// without a setter call.
    /// </summary>
    protected internal override void LateUpdate()
    {
        base.LateUpdate();
        UpdateHandle();
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (!IsInteractable() || handleRect is null) return;
        if (RectTransformUtility.RectangleContainsScreenPoint(handleRect, eventData.Position, eventData.PressEventCamera))
        {
            RectTransformUtility.ScreenPointToLocalPointInRectangle(handleRect, eventData.Position, eventData.PressEventCamera, out var local);
            grabOffset = local - handleRect.Rect.Center;
        }
        else
        {
            grabOffset = Vector2.Zero;
            MoveTo(eventData);
        }
    }

    public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.UseDragThreshold = false;

    public void OnDrag(PointerEventData eventData)
    {
        if (IsInteractable()) MoveTo(eventData);
    }

    /// <summary>Puts the handle's centre (less the grab offset) under the pointer.</summary>
    private void MoveTo(PointerEventData eventData)
    {
        var area = Area;
        if (area is null) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(area, eventData.Position, eventData.PressEventCamera, out var local)) return;
        var rect = area.Rect;
        // With a 200 long area and size 0.2, the handle is 40 long and its centre can travel 160.
        // A pointer at 100 gives (100 - 20) / 160 = 0.5.
        var p = (local - grabOffset - rect.Min)[Axis];
        var length = rect.Size[Axis];
        var handleLength = length * size;
        var travel = length - handleLength;
        // A handle that fills the area has no travel, so the division is skipped.
        var v = travel > 0 ? (p - handleLength / 2f) / travel : 0f;
        Set(Reversed ? 1f - v : v, notify: true);
    }

    private void Set(float v, bool notify)
    {
        v = Math.Clamp(v, 0f, 1f);
        // Five steps lie 1/4 apart: 0.6 * 4 = 2.4 rounds to 2 and gives 0.5.
        if (numberOfSteps > 1) v = MathF.Round(v * (numberOfSteps - 1)) / (numberOfSteps - 1);
        // Compared after snapping, so a drag within one step neither moves the handle nor
        // notifies.
        if (value == v) return;
        value = v;
        UpdateHandle();
        if (notify) onValueChanged.Invoke(v);
    }

    private void UpdateHandle()
    {
        if (handleRect is null || handleRect.IsDestroyed) return;
        // Value 0.5 with size 0.2 starts at 0.5 * 0.8 = 0.4 and ends at 0.6 of the area.
        var start = (Reversed ? 1f - value : value) * (1f - size);
        var (min, max) = Axis == 0
            ? (new Vector2(start, 0f), new Vector2(start + size, 1f))
            : (new Vector2(0f, start), new Vector2(1f, start + size));
        handleRect.Set(min, max, handleRect.Pivot, Vector2.Zero, Vector2.Zero);
    }
}
