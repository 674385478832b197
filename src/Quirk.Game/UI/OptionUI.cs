using Quirk.Engine.Animations;

namespace Quirk.Game.UI;

/// <summary>Plays the press animation of an option button; bound to the button in its scene.</summary>
public sealed class OptionUI : Behaviour
{
    public const string ClipName = "ClickOptionBtn";

    public void ClickOptionBtn(Animation ani) => ani?.Play(ClipName);
}
