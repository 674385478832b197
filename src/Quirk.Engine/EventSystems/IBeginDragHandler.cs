namespace Quirk.Engine.EventSystems;

public interface IBeginDragHandler : IEventSystemHandler
{
    /// <summary>The finger moved past the drag threshold: the drag begins.</summary>
    void OnBeginDrag(PointerEventData eventData);
}
