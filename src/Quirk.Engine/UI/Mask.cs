using Quirk.Engine.Core;

namespace Quirk.Engine.UI;

/// <summary>Cuts what its children draw, and where they can be hit, to its own rectangle.</summary>
[RequireRectTransform]
public sealed class Mask : Behaviour
{
    /// <summary>Whether the graphic on the mask's own object is drawn.</summary>
    public bool showMaskGraphic = true;
}
