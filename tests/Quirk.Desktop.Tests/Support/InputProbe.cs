/*
 * Adds each input change to a static list, which a test can read after the run without holding the
 * component. Nothing here empties the list, so a test must clear it first.
 */
using Quirk.Engine.Core;
using Quirk.Engine.InputSystem;

namespace Quirk.Desktop.Tests.Support;

/// <summary>Writes down, frame by frame, the touch changes and key presses that components see.</summary>
public sealed class InputProbe : Behaviour
{
    public static readonly List<string> Seen = new();

    protected override void Update()
    {
        // A finger held still is skipped; otherwise it would add a line every frame.
        foreach (var t in PlayerInput.Touches)
            if (t.Phase != TouchPhase.Stationary)
                Seen.Add($"{Time.FrameCount} finger {t.FingerId} {t.Phase} {t.Position.X},{t.Position.Y}");
        foreach (var key in new[] { "Space", "Escape" })
        {
            if (PlayerInput.GetKeyDown(key)) Seen.Add($"{Time.FrameCount} {key} down");
            if (PlayerInput.GetKeyUp(key)) Seen.Add($"{Time.FrameCount} {key} up");
        }
    }
}
