using Quirk.Game.UI;

namespace Quirk.Game.Autoplay;

/// <summary>A screen whose one button plays on: press it once the screen has been up for a moment.</summary>
public sealed class PressSolver<T>(string name, Func<T, Button?> button, bool failure = false) : ScreenSolver where T : UIBase
{
    public override string Name => name;

    public override bool IsFailure => failure;

    public override UIBase? Showing(UIManager ui) => Shown<T>(ui, name);

    public override void Play(UIBase screen, bool firstFrame, Autoplayer player)
    {
        if (player.RuleSeconds >= 0.5f && player.SecondsSinceTap >= 1f && button((T)screen) is { } next)
            player.Tap(next, name + " next");
    }
}
