namespace Quirk.Engine.EventSystems;

public interface IDropHandler : IEventSystemHandler
{
    /// <summary>Something dragged was let go over the object.</summary>
    void OnDrop(PointerEventData eventData);
}
