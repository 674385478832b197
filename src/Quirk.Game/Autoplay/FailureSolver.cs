using Quirk.Game.Data;
using Quirk.Game.UI;

namespace Quirk.Game.Autoplay;

/// <summary>
/// The failure notice: try again, once it has been up a moment. With hints on, a skip it offers
/// and the coins can pay for is taken instead (logged "skip Level9_Call").
/// </summary>
public sealed class FailureSolver : ScreenSolver
{
    public override string Name => GameConst.ChapterFinalUI;

    public override bool IsFailure => true;

    public override UIBase? Showing(UIManager ui) => Shown<FinalUI>(ui, GameConst.ChapterFinalUI);

    public override void Play(UIBase screen, bool firstFrame, Autoplayer player)
    {
        if (player.RuleSeconds < 0.5f || player.SecondsSinceTap < 1f) return;
        var offer = screen.GetComponent<SkipOffer>();
        if (player.Options.Hints && offer?.skipButton is { interactable: true } skip && skip.SceneObject.ActiveInHierarchy)
        {
            Log.Plain("skip " + (SkipOffer.Offered()?.chapter_id ?? "a chapter"));
            player.Tap(skip, Name + " skip");
            return;
        }
        if (((FinalUI)screen).nextButton is { } next) player.Tap(next, Name + " next");
    }
}
