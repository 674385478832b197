using Quirk.Engine.Core;

namespace Quirk.Engine.UI;

/// <summary>Sizes its rectangle to its content: a layout group's children, a text or a sprite on the same object.</summary>
[RequireRectTransform]
public sealed class ContentSizeFitter : Behaviour
{
    public FitMode horizontalFit;
    public FitMode verticalFit;

    internal void Fit()
    {
        if (horizontalFit == FitMode.Unconstrained && verticalFit == FitMode.Unconstrained) return;
        if (Transform is not RectTransform rt) return;
        if (horizontalFit == FitMode.PreferredSize) rt.SetSizeWithCurrentAnchors(0, LayoutSizes.Preferred(SceneObject, 0, rt, exceptFitter: true));
        if (verticalFit == FitMode.PreferredSize) rt.SetSizeWithCurrentAnchors(1, LayoutSizes.Preferred(SceneObject, 1, rt, exceptFitter: true));
    }
}
