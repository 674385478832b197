using Quirk.Engine.Core;

namespace Quirk.Engine.UI;

/// <summary>Tells the layout around it which size this element wants, or to leave it alone.</summary>
[RequireRectTransform]
public sealed class LayoutElement : Behaviour
{
    /// <summary>The layout group above skips this element.</summary>
    public bool ignoreLayout;

    /// <summary>Negative: not given.</summary>
    public float preferredWidth = -1f;

    /// <summary>Negative: not given.</summary>
    public float preferredHeight = -1f;
}
