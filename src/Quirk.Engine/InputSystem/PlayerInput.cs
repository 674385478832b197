using System.Numerics;
using Quirk.Engine.Core;

namespace Quirk.Engine.InputSystem;

/// <summary>The current world's touches, mouse emulation and keys, as of the start of this frame.</summary>
public static class PlayerInput
{
    private static InputState S => World.Current.Input;

    public static int TouchCount => S.TouchCount;

    public static Touch GetTouch(int index) => S.Touches[index];

    public static IReadOnlyList<Touch> Touches => S.Touches;

    /// <summary>Button 0 is the first finger; other buttons are never held.</summary>
    public static bool GetMouseButton(int button) => button == 0 && S.MouseHeld;

    public static bool GetMouseButtonDown(int button) => button == 0 && S.MouseDown;

    public static bool GetMouseButtonUp(int button) => button == 0 && S.MouseUp;

    /// <summary>The first finger's position in screen pixels, z 0.</summary>
    public static Vector3 MousePosition => new(S.MousePosition, 0f);

    public static bool GetKey(string key) => S.GetKey(key);

    public static bool GetKeyDown(string key) => S.GetKeyDown(key);

    public static bool GetKeyUp(string key) => S.GetKeyUp(key);

    public static bool AnyKeyDown => S.AnyKeyDown;

    public static string InputString => S.TypedText;
}
