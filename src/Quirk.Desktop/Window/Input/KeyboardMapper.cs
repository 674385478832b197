using Microsoft.Xna.Framework.Input;
using Quirk.Engine.InputSystem;

namespace Quirk.Desktop.Window.Input;

/// <summary>Key presses and releases by MonoGame's key names, from one keyboard state to the next.</summary>
public sealed class KeyboardMapper
{
    private readonly HashSet<Keys> held = new();
    private readonly HashSet<Keys> now = new();

    public void Update(KeyboardState state, ICollection<InputEvent> output)
    {
        now.Clear();
        foreach (var k in state.GetPressedKeys()) now.Add(k);
        foreach (var k in held)
            if (!now.Contains(k)) output.Add(InputEvent.KeyUp(k.ToString()));
        foreach (var k in now)
            if (!held.Contains(k)) output.Add(InputEvent.KeyDown(k.ToString()));
        held.Clear();
        held.UnionWith(now);
    }

    /// <summary>Releases every held key (focus went elsewhere, where the releases will not be seen).</summary>
    public void ReleaseAll(ICollection<InputEvent> output)
    {
        foreach (var k in held) output.Add(InputEvent.KeyUp(k.ToString()));
        held.Clear();
    }
}
