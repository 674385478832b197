using Quirk.Engine.EventSystems;
using Quirk.Engine.InputSystem;

namespace Quirk.Game.Input;

/// <summary>
/// Lets a UI element be dragged by the pointer. Positions are screen pixels, which are world units
/// on a screen-space canvas without a camera.
/// </summary>
public sealed class DragUI : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>Keep the element's offset from the grab point; otherwise its pivot jumps to the pointer.</summary>
    public bool isPrecision;

    public Vector3 m_offset;

    /// <summary>This element's rectangle; found on the first frame.</summary>
    public RectTransform? rect;

    public Action? action_OnBeginDrag;
    public Action? action_OnDrag;
    public Action? action_OnEndDrag;

    protected override void Start() => rect = Transform as RectTransform;

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (!isPrecision) m_offset = Vector3.Zero;
        else if ((rect ?? Transform as RectTransform) is { } r && RectTransformUtility.ScreenPointToWorldPointInRectangle(r, eventData.Position, eventData.PressEventCamera, out var grab))
            m_offset = r.Position - grab;
        FollowPointer();
        action_OnBeginDrag?.Invoke();
    }

    public void OnDrag(PointerEventData eventData)
    {
        FollowPointer();
        action_OnDrag?.Invoke();
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        FollowPointer();
        action_OnEndDrag?.Invoke();
    }

    private void FollowPointer() => Transform.Position = PlayerInput.MousePosition + m_offset;
}
