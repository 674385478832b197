namespace Quirk.Engine.EventSystems;

public interface IInitializePotentialDragHandler : IEventSystemHandler
{
    /// <summary>A finger went down on something this object can drag; the drag itself has not begun.</summary>
    void OnInitializePotentialDrag(PointerEventData eventData);
}
