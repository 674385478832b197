namespace Quirk.Engine.EventSystems;

public interface IPointerClickHandler : IEventSystemHandler
{
    /// <summary>A finger went down and lifted again on the object without dragging something else.</summary>
    void OnPointerClick(PointerEventData eventData);
}
