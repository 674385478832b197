namespace Quirk.Engine.EventSystems;

public interface IEndDragHandler : IEventSystemHandler
{
    /// <summary>The dragging finger lifted.</summary>
    void OnEndDrag(PointerEventData eventData);
}
