using Quirk.Engine.Physics;
using Quirk.Game.App;
using Quirk.Game.Data;

namespace Quirk.Game.Input;

/// <summary>Turns the landing of the first finger into a click on the clickable object under it.</summary>
public sealed class ClickTriggerListener : Behaviour
{
    public const float ProbeLength = 0.01f;

    public static Action<ClickTrigger>? Action_OnClick;

    static ClickTriggerListener() => StaticState.Register(ResetStatics);

    protected override void Update()
    {
        if (!InputUnified.IsTouching || !InputUnified.GetMouseDown || InputUnified.PressStartedOnUI) return;
        ClickAt(InputUnified.MousePosition);
    }

    /// <summary>Clicks the clickable object on the click layer under a screen point; returns it, or null.</summary>
    internal static IClick? ClickAt(Vector3 screenPoint)
    {
        var camera = Camera.Main;
        if (camera is null) return null;
        var p = camera.ScreenToWorldPoint(screenPoint);
        var hit = Physics2D.Raycast(new Vector2(p.X, p.Y), Vector2.UnitX, ProbeLength, Definition.clickTriggerMask);
        if (hit is not { } h) return null;
        var click = h.SceneObject.GetComponent<IClick>();
        click?.OnClick();
        return click;
    }

    private static void ResetStatics() => Action_OnClick = null;
}
