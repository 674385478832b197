using Quirk.Game.Data;
using Quirk.Game.SDKFramework.EngineAds;
using Quirk.Game.UI;

namespace Quirk.Game.Autoplay;

/// <summary>
/// Waits until the reward has landed on the coin total and the wheel has stopped, then presses
/// next. With videos on, it first presses the video button, closes the video when its close
/// button comes, and waits for the bonus. The run may end there instead, once enough victories
/// have been seen.
/// </summary>
public sealed class VictorySolver : ScreenSolver
{
    /// <summary>Presses next even if the coin total never changed (a reward of 0).</summary>
    public const float GiveUpWaitingAfter = 4f;

    /// <summary>Game seconds after the video button without a video or a bonus before it goes on without one.</summary>
    public const float GiveUpOnVideoAfter = 3f;

    private enum VideoStep
    {
        Skip,
        Want,
        Watching,
        Done,
    }

    private string totalWhenShown = "";
    private string totalBeforeVideo = "";
    private VideoStep video;
    private float videoAskedAt;
    private float videoDoneAt;

    public override string Name => GameConst.VICTORY;

    public override UIBase? Showing(UIManager ui) => Shown<VictoryUI>(ui, GameConst.VICTORY);

    public override void Play(UIBase screen, bool firstFrame, Autoplayer player)
    {
        var victory = (VictoryUI)screen;
        if (firstFrame)
        {
            totalWhenShown = victory.myCoin?.text ?? "";
            video = player.Options.Video ? VideoStep.Want : VideoStep.Skip;
            player.CountVictory();
        }
        if (video == VideoStep.Watching)
        {
            WatchVideo(victory, player);
            return;
        }
        var paid = victory.myCoin?.text != totalWhenShown || player.RuleSeconds >= GiveUpWaitingAfter;
        var wheelStopped = victory.GetVideoCoinBtn?.SceneObject.ActiveInHierarchy == true && victory.MultiplierDisk?.IsPlaying != true;
        if (!paid || (video != VideoStep.Done && !wheelStopped) || player.SecondsSinceTap < 1f) return;
        // A look at the new total before going on.
        if (video == VideoStep.Done && player.RuleSeconds - videoDoneAt < 1f) return;
        if (video == VideoStep.Want)
        {
            totalBeforeVideo = victory.myCoin?.text ?? "";
            video = VideoStep.Watching;
            videoAskedAt = player.RuleSeconds;
            Log.Plain("autoplay: VictoryGame video for the bonus (" + victory.getCoin?.text + ")");
            player.Tap(victory.GetVideoCoinBtn!, "VictoryGame video");
            return;
        }
        if (player.EnoughVictories)
        {
            player.Finish();
            return;
        }
        if (victory.nextButton is not null) player.Tap(victory.nextButton, "VictoryGame next");
    }

    // The player closes the video itself when its close button has come; here the bonus is waited for.
    private void WatchVideo(VictoryUI victory, Autoplayer player)
    {
        if (HouseAd.Find(World.Current) is { IsOpen: true }) return;
        var total = victory.myCoin?.text ?? "";
        if (total != totalBeforeVideo)
        {
            Log.Plain("autoplay: video bonus paid, coins " + totalBeforeVideo + " -> " + total);
            video = VideoStep.Done;
            videoDoneAt = player.RuleSeconds;
        }
        else if (player.RuleSeconds - videoAskedAt >= GiveUpOnVideoAfter)
        {
            Log.Plain("autoplay: no video bonus came; going on without it");
            video = VideoStep.Done;
            videoDoneAt = player.RuleSeconds;
        }
    }
}
