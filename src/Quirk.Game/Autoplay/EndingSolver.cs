using Quirk.Game.Data;
using Quirk.Game.UI;

namespace Quirk.Game.Autoplay;

/// <summary>The ending: with the gallery on, the gallery first (once a lap of the road); then play again.</summary>
public sealed class EndingSolver : ScreenSolver
{
    /// <summary>A look at the ending before going on.</summary>
    public const float LookFor = 1.5f;

    public override string Name => GameConst.ENDING;

    public override UIBase? Showing(UIManager ui) => Shown<EndingUI>(ui, GameConst.ENDING);

    public override void Play(UIBase screen, bool firstFrame, Autoplayer player)
    {
        if (firstFrame) Log.Plain("autoplay: the ending");
        if (player.RuleSeconds < LookFor || player.SecondsSinceTap < 1f) return;
        var ending = (EndingUI)screen;
        if (player.Options.Gallery && !player.GalleryLapDone && ending.gallery is { } gallery)
        {
            player.Tap(gallery, Name + " gallery");
            return;
        }
        if (ending.playAgain is not { } again) return;
        player.GalleryLapDone = false;
        player.Replayed.Clear();
        player.Tap(again, Name + " play again");
    }
}
