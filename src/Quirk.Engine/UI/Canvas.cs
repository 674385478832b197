using Quirk.Engine.Core;
using Quirk.Engine.Rendering;

namespace Quirk.Engine.UI;

/// <summary>The root of a UI tree; its children's rectangles are laid out and drawn with it.</summary>
public sealed class Canvas : Behaviour
{
    public RenderMode renderMode = RenderMode.ScreenSpaceOverlay;

    /// <summary>Higher draws later (on top) among canvases.</summary>
    public int sortingOrder;

    /// <summary>The camera of a screen-space camera canvas.</summary>
    public Camera? worldCamera;
}
