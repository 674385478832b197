namespace Quirk.Engine.UI;

public enum FitMode
{
    /// <summary>The size is left as authored.</summary>
    Unconstrained,

    /// <summary>The size follows what the content would like (its layout group, text or sprite).</summary>
    PreferredSize,
}
