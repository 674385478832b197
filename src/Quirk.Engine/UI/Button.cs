using Quirk.Engine.EventSystems;

namespace Quirk.Engine.UI;

/// <summary>A control that calls <see cref="onClick"/> when it is pressed and released.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    public UIEvent onClick = new();

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        onClick.Invoke();
    }
}
