using System.Numerics;
using Quirk.Engine.Core;
using Quirk.Engine.Rendering;

namespace Quirk.Engine.UI;

/// <summary>What the immediate GUI of one world remembers between frames: the button held, the field with the keyboard.</summary>
internal sealed class GuiState
{
    private readonly World world;
    private readonly Dictionary<Rect, int> seen = new();
    private (Rect Rect, int Occurrence)? pressed;
    private (Rect Rect, int Occurrence)? focused;
    private int inputFrame = -1;
    private bool downTaken;

    public GuiState(World world) => this.world = world;

    public bool Active { get; private set; }

    public RenderList? Target { get; private set; }

    /// <summary>This run reads the frame's presses and typing (false when the GUI runs a second time in one frame).</summary>
    public bool FreshInput { get; private set; }

    public bool MouseDown => FreshInput && world.Input.MouseDown;

    public bool MouseUp => FreshInput && world.Input.MouseUp;

    public bool MouseHeld => world.Input.MouseHeld;

    /// <summary>The first finger in GUI coordinates (y down from the top).</summary>
    public Vector2 Mouse => new(world.Input.MousePosition.X, world.Screen.Height - world.Input.MousePosition.Y);

    public int ScreenHeight => world.Screen.Height;

    public Color Tint { get; set; } = Color.White;

    public int FontSize { get; set; }

    public float EffectiveFontSize => FontSize > 0 ? FontSize : MathF.Max(12f, MathF.Round(world.Screen.Height / 60f));

    public void Begin(RenderList? target)
    {
        Active = true;
        Target = target;
        seen.Clear();
        FreshInput = inputFrame != world.Clock.FrameCount;
        inputFrame = world.Clock.FrameCount;
        downTaken = false;
    }

    public void End()
    {
        if (MouseDown && !downTaken) focused = null;
        if (MouseUp || !MouseHeld) pressed = null;
        Active = false;
        Target = null;
    }

    /// <summary>Controls are known by their rectangle (and, for equal rectangles, by call order).</summary>
    public (Rect, int) Key(Rect r)
    {
        seen.TryGetValue(r, out var n);
        seen[r] = n + 1;
        return (r, n);
    }

    /// <summary>True when the frame's press lands in the rectangle and no earlier control took it.</summary>
    public bool TakeDown(Rect r)
    {
        if (!MouseDown || downTaken || !Contains(r, Mouse)) return false;
        downTaken = true;
        return true;
    }

    public bool IsPressed((Rect, int) key) => pressed == key;

    public void Press((Rect, int) key) => pressed = key;

    public bool HasFocus((Rect, int) key) => focused == key;

    public void Focus((Rect, int) key) => focused = key;

    public static bool Contains(Rect r, Vector2 p) => p.X >= r.X && p.X < r.XMax && p.Y >= r.Y && p.Y < r.YMax;

    /// <summary>A rectangle given with y down, as the screen's y-up rectangle.</summary>
    public Rect ToScreen(Rect r) => new(r.X, ScreenHeight - r.Y - r.Height, r.Width, r.Height);

    public void Fill(Rect r, Color c)
    {
        if (Target is null) return;
        var s = ToScreen(r);
        var color = (c * Tint).ToColor32();
        if (color.A == 0) return;
        Target.AddQuad(null, s.Min, new Vector2(s.XMax, s.Y), s.Max, new Vector2(s.X, s.YMax), new Rect(0, 0, 1, 1), color);
    }

    public void Write(Rect r, string text, TextAnchor alignment, bool wrap, Color c)
    {
        if (Target is null || string.IsNullOrEmpty(text)) return;
        Target.AddText(text, EffectiveFontSize, ToScreen(r), alignment, wrap, (c * Tint).ToColor32());
    }
}
