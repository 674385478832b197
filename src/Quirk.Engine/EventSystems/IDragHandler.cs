namespace Quirk.Engine.EventSystems;

public interface IDragHandler : IEventSystemHandler
{
    /// <summary>The finger moved while dragging.</summary>
    void OnDrag(PointerEventData eventData);
}
