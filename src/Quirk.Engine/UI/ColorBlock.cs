using Quirk.Engine.Rendering;

namespace Quirk.Engine.UI;

/// <summary>The tints of a control's target graphic in each of its states.</summary>
public sealed class ColorBlock
{
    public Color normalColor = Color.White;
    public Color pressedColor = new(200 / 255f, 200 / 255f, 200 / 255f);
    public Color disabledColor = new(200 / 255f, 200 / 255f, 200 / 255f, 0.5f);

    /// <summary>Brightens or darkens every tint.</summary>
    public float colorMultiplier = 1f;
}
