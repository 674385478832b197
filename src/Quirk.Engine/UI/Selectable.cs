using Quirk.Engine.Core;
using Quirk.Engine.EventSystems;
using Quirk.Engine.Rendering;

namespace Quirk.Engine.UI;

/// <summary>A control that can be pressed: its interactable flag and its pressed and disabled look.</summary>
[RequireRectTransform]
public abstract class Selectable : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    public bool interactable = true;
    public SelectionTransition transition = SelectionTransition.ColorTint;

    /// <summary>The graphic tinted by state; the graphic on the same object when unset.</summary>
    public Graphic? targetGraphic;

    public ColorBlock colors = new();

    /// <summary>A finger that went down on the control is still held.</summary>
    public bool IsPressed { get; private set; }

    public RectTransform RectTransform => Transform as RectTransform ?? SceneObject.UseTransform<RectTransform>();

    /// <summary>Interactable, and no canvas group above forbids it.</summary>
    public bool IsInteractable() => interactable && CanvasGroup.AllowsInteraction(SceneObject);

    protected internal override void Awake()
    {
        UiSetup.EnsureRectTransform(SceneObject);
        targetGraphic ??= GetComponent<Graphic>();
    }

    protected internal override void OnEnable() => UpdateLook();

    protected internal override void OnDisable()
    {
        IsPressed = false;
        if (transition == SelectionTransition.ColorTint && EngineObject.Alive(targetGraphic)) targetGraphic.TransitionColor = Color.White;
    }

    protected internal override void LateUpdate() => UpdateLook();

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (!IsInteractable()) return;
        IsPressed = true;
        UpdateLook();
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        IsPressed = false;
        UpdateLook();
    }

    /// <summary>Tints the target graphic for the current state.</summary>
    protected void UpdateLook()
    {
        if (transition != SelectionTransition.ColorTint || !EngineObject.Alive(targetGraphic)) return;
        var tint = !IsInteractable() ? colors.disabledColor : IsPressed ? colors.pressedColor : colors.normalColor;
        var m = colors.colorMultiplier;
        targetGraphic.TransitionColor = new Color(tint.R * m, tint.G * m, tint.B * m, tint.A);
    }
}
