using Quirk.Engine.Physics;
using Quirk.Game.Data;

namespace Quirk.Game.Input;

/// <summary>Turns the landing of the first finger into a click on the clickable object under it.</summary>
public sealed class ClickTriggerListener : Behaviour
{
    public const float ProbeLength = 0.01f;

    public static Action<ClickTrigger>? Action_OnClick;

    protected override void Update()
    {
        if (!InputUnified.IsTouching || !InputUnified.GetMouseDown) return;
        var camera = Camera.Main;
        if (camera is null) return;
        var p = camera.ScreenToWorldPoint(InputUnified.MousePosition);
        var hit = Physics2D.Raycast(new Vector2(p.X, p.Y), Vector2.UnitX, ProbeLength, Definition.clickTriggerMask);
        if (hit is { } h) h.SceneObject.GetComponent<IClick>()?.OnClick();
    }

    internal static void ResetHooks() => Action_OnClick = null;
}
