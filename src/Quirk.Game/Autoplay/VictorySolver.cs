using Quirk.Game.Data;
using Quirk.Game.UI;

namespace Quirk.Game.Autoplay;

/// <summary>
/// Waits until the reward has landed on the coin total and the wheel has stopped, then presses
/// next. The run may end there instead, once enough victories have been seen.
/// </summary>
public sealed class VictorySolver : ScreenSolver
{
    /// <summary>Presses next even if the coin total never changed (a reward of 0).</summary>
    public const float GiveUpWaitingAfter = 4f;

    private string totalWhenShown = "";

    public override string Name => GameConst.VICTORY;

    public override UIBase? Showing(UIManager ui) => Shown<VictoryUI>(ui, GameConst.VICTORY);

    public override void Play(UIBase screen, bool firstFrame, Autoplayer player)
    {
        var victory = (VictoryUI)screen;
        if (firstFrame)
        {
            totalWhenShown = victory.myCoin?.text ?? "";
            player.CountVictory();
        }
        var paid = victory.myCoin?.text != totalWhenShown || player.RuleSeconds >= GiveUpWaitingAfter;
        var wheelStopped = victory.GetVideoCoinBtn?.SceneObject.ActiveInHierarchy == true && victory.MultiplierDisk?.IsPlaying != true;
        if (!paid || !wheelStopped) return;
        if (player.EnoughVictories)
        {
            player.Finish();
            return;
        }
        if (player.SecondsSinceTap >= 1f && victory.nextButton is not null) player.Tap(victory.nextButton, "VictoryGame next");
    }
}
