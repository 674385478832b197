namespace Quirk.Engine.EventSystems;

public interface IPointerDownHandler : IEventSystemHandler
{
    /// <summary>A finger went down on the object (or a child without its own handler).</summary>
    void OnPointerDown(PointerEventData eventData);
}
