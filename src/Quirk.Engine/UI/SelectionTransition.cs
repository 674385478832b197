namespace Quirk.Engine.UI;

/// <summary>How a control shows that it is pressed or disabled.</summary>
public enum SelectionTransition
{
    None,

    /// <summary>Its target graphic is tinted with the colour of the state.</summary>
    ColorTint,
}
