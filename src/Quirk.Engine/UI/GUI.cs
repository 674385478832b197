using Quirk.Engine.Core;
using Quirk.Engine.InputSystem;
using Quirk.Engine.Rendering;

namespace Quirk.Engine.UI;

/// <summary>
/// Immediate-mode controls, called from a component's OnGUI and drawn over everything else.
/// Rectangles are in screen pixels with the origin at the top-left corner and y running down
/// (unlike the rest of the engine), so a rectangle's Y is its top edge.
/// </summary>
/// <remarks>
/// A button is pressed when the first finger lands on it and clicks when the finger lifts on it
/// again. A text field takes the keyboard when it is pressed and keeps it until a press lands
/// outside every text field; it takes typed characters and Backspace.
/// </remarks>
public static class GUI
{
    private static readonly Color BoxColor = new(0f, 0f, 0f, 0.55f);
    private static readonly Color ButtonColor = new(0.22f, 0.22f, 0.22f, 0.9f);
    private static readonly Color ButtonPressedColor = new(0.4f, 0.4f, 0.4f, 0.95f);
    private static readonly Color FieldColor = new(0.08f, 0.08f, 0.08f, 0.9f);
    private static readonly Color FieldFocusColor = new(0.14f, 0.14f, 0.2f, 0.95f);

    /// <summary>Tints every control drawn after it is set (white by default); it lasts for the world.</summary>
    public static Color Color
    {
        get => State.Tint;
        set => State.Tint = value;
    }

    /// <summary>Text size in pixels; 0 (the default) picks one from the screen height.</summary>
    public static int FontSize
    {
        get => State.FontSize;
        set => State.FontSize = Math.Max(0, value);
    }

    private static GuiState State => World.Current.Gui;

    private static GuiState Running
    {
        get
        {
            var s = State;
            if (!s.Active) throw new InvalidOperationException("GUI controls can only be used from OnGUI");
            return s;
        }
    }

    /// <summary>True in the frame the button is clicked.</summary>
    public static bool Button(Rect position, string text)
    {
        var s = Running;
        var key = s.Key(position);
        if (s.TakeDown(position)) s.Press(key);
        var held = s.IsPressed(key);
        var clicked = held && s.MouseUp && GuiState.Contains(position, s.Mouse);
        s.Fill(position, held && s.MouseHeld ? ButtonPressedColor : ButtonColor);
        s.Write(position, text, TextAnchor.MiddleCenter, true, Rendering.Color.White);
        return clicked;
    }

    /// <summary>The text after this frame's typing when the field has the keyboard; the same text otherwise.</summary>
    public static string TextField(Rect position, string text)
    {
        var s = Running;
        text ??= "";
        var key = s.Key(position);
        if (s.TakeDown(position)) s.Focus(key);
        var focused = s.HasFocus(key);
        if (focused && s.FreshInput) text = Edit(text);
        s.Fill(position, focused ? FieldFocusColor : FieldColor);
        var inner = new Rect(position.X + 4, position.Y, Math.Max(0, position.Width - 8), position.Height);
        s.Write(inner, focused ? text + "|" : text, TextAnchor.MiddleLeft, false, Rendering.Color.White);
        return text;
    }

    public static void Label(Rect position, string text) => Running.Write(position, text, TextAnchor.UpperLeft, true, Rendering.Color.White);

    /// <summary>A dark panel with its text at the top.</summary>
    public static void Box(Rect position, string text)
    {
        var s = Running;
        s.Fill(position, BoxColor);
        s.Write(position, text, TextAnchor.UpperCenter, true, Rendering.Color.White);
    }

    private static string Edit(string text)
    {
        var typed = PlayerInput.InputString;
        var sawBackspace = false;
        var sb = new System.Text.StringBuilder(text);
        foreach (var ch in typed)
        {
            if (ch == '\b')
            {
                sawBackspace = true;
                if (sb.Length > 0) sb.Length--;
            }
            else if (!char.IsControl(ch))
            {
                sb.Append(ch);
            }
        }
        if (!sawBackspace && PlayerInput.GetKeyDown("Backspace") && sb.Length > 0) sb.Length--;
        return sb.ToString();
    }
}
