namespace Quirk.Engine.EventSystems;

public interface IPointerUpHandler : IEventSystemHandler
{
    /// <summary>The finger that went down on the object lifted, wherever it is now.</summary>
    void OnPointerUp(PointerEventData eventData);
}
