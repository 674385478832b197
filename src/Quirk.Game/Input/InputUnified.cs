using Quirk.Engine.EventSystems;
using Quirk.Engine.InputSystem;

namespace Quirk.Game.Input;

/// <summary>
/// The player's pointer: the first touch on the screen (touch index 0). Every call reads the
/// engine's touches afresh; a second finger only counts in <see cref="InputCount"/>.
/// </summary>
public static class InputUnified
{
    public static bool IsTouching => PlayerInput.TouchCount >= 1 && PlayerInput.GetTouch(0).Phase != TouchPhase.Ended;

    public static bool GetMouseDown => PlayerInput.TouchCount >= 1 && PlayerInput.GetTouch(0).Phase == TouchPhase.Began;

    public static bool GetMouseUp => PlayerInput.TouchCount >= 1 && PlayerInput.GetTouch(0).Phase == TouchPhase.Ended;

    /// <summary>Touch 0 in screen pixels, z 0; with no touch, where the first finger last was.</summary>
    public static Vector3 MousePosition => PlayerInput.TouchCount >= 1 ? new Vector3(PlayerInput.GetTouch(0).Position, 0f) : PlayerInput.MousePosition;

    public static int InputCount => PlayerInput.TouchCount;

    /// <summary>Touch 0's movement since the last frame in screen pixels; zero with no touch.</summary>
    public static Vector2 MouseDelta => PlayerInput.TouchCount >= 1 ? PlayerInput.GetTouch(0).DeltaPosition : Vector2.Zero;

    /// <summary><see cref="MouseDelta"/> in inches.</summary>
    public static Vector2 MouseRealDelta => MouseDelta / Screen.Dpi;

    public static Vector3 WorldPosition(Camera camera, float z)
    {
        var p = camera.ScreenToWorldPoint(MousePosition);
        p.Z = z;
        return p;
    }

    /// <summary>Whether touch 0 is over a UI element; false when there is no UI event system or no touch.</summary>
    public static bool IsOverUI
    {
        get
        {
            var system = EventSystem.Current;
            if (system is null || PlayerInput.TouchCount < 1) return false;
            return system.IsPointerOverGameObject(PlayerInput.GetTouch(0).FingerId);
        }
    }

    /// <summary>
    /// The screen-layer element (a button, a switch, a panel that takes presses) that the first
    /// finger's press started on, from the frame it lands to the frame it lifts; null for a press on
    /// the game. Such a press is the screen's: no card, trigger, drag or stroke of a rule takes it.
    /// </summary>
    public static SceneObject? PressedUI
    {
        get
        {
            if (PlayerInput.TouchCount < 1 || EventSystem.Current is not { } system) return null;
            return system.PressedOn(PlayerInput.GetTouch(0).FingerId);
        }
    }

    /// <summary>Whether the first finger's press started on the screen layer rather than on the game.</summary>
    public static bool PressStartedOnUI => PressedUI is not null;

    /// <summary>Whether the pointer is over a UI element that is <paramref name="tran"/> or inside it.</summary>
    public static bool IsPointerOverUI(Transform tran)
    {
        if (!IsTouching) return false;
        var system = EventSystem.Current;
        if (system is null || !system.IsPointerOverGameObject()) return false;
        var p = MousePosition;
        var data = new PointerEventData(system) { Position = new Vector2(p.X, p.Y) };
        var hits = new List<RaycastResult>();
        system.RaycastAll(data, hits);
        foreach (var hit in hits)
            if (hit.SceneObject is { } o && o.Transform.IsChildOf(tran)) return true;
        return false;
    }
}
