/*
 * Checks how the victory screen shows a reward, its multiplier wheel and the bonus for a video.
 * Win records the win before it opens the screen, so the coins are paid and saved at once and the
 * screen only shows them landing. The tests therefore compare the balance and the labels
 * separately. They step time past two marks: one second for the video button, one and a half for
 * the landing.
 */
using Quirk.Engine.Preferences;
using Quirk.Game.Data;
using Quirk.Game.Tests.Support;
using Quirk.Game.UI;

namespace Quirk.Game.Tests.UI;

[Collection(WorldCollection.Name)]
public sealed class VictoryUITests : IDisposable
{
    private readonly GameTestWorld tw = new();
    private readonly UIManager ui;

    public VictoryUITests()
    {
        ui = ScreenFixture.Root(tw);
        Prefs.SetInt("Coins", 200);
    }

    public void Dispose() => tw.Dispose();

    /// <summary>A won game, as the game state records it, and its victory screen.</summary>
    private VictoryUI Win()
    {
        // The order matters: the win is paid on top of the 200 coins first, and the screen opened
        // after it still starts its label at 200.
        GameData.RecordWin(GameData.rewardCoin);
        return ScreenFixture.Open<VictoryUI>(ui, GameConst.VICTORY);
    }

    [Theory]
    [InlineData(0, 2, "+ 50")]
    [InlineData(1, 3, "+ 100")]
    [InlineData(2, 4, "+ 150")]
    [InlineData(3, 3, "+ 100")]
    [InlineData(4, 2, "+ 50")]
    public void Each_sector_gives_its_multiplier_and_bonus_and_the_pointer_stops_on_it(int sector, int multiple, string bonus)
    {
        var victory = Win();
        // Takes the screen past the second after which the video button appears, which is checked
        // below.
        tw.StepSeconds(1.1f);

        victory.ShowMultiple(sector);
        Assert.True(victory.MultiplierDisk!.IsClipPlaying("MultiplierPointer" + sector));
        tw.StepSeconds(2f);

        // The bonus is the reward of 50 times one less than the multiple, as the reward itself is
        // already paid: x3 gives 50 * 2 = 100.
        Assert.Equal(multiple, victory.multiple);
        Assert.Equal(bonus, victory.getCoin!.text);
        Assert.True(victory.GetVideoCoinBtn!.SceneObject.ActiveInHierarchy);
        // The wheel's sectors are 36 degrees wide, x2 x3 x4 x3 x2 from the left; 0 points straight up.
        var angle = victory.MultiplierDisk.Transform.Find("Pointer")!.LocalEulerAngles.Z;
        // The angle is brought into the range from -180 to 180, so 324 becomes -36, the middle of
        // sector 3. The pointer may stop up to 12 degrees from a middle, which keeps it 6 degrees
        // inside the sector's edge.
        if (angle > 180) angle -= 360;
        Assert.InRange(angle, 72 - 36 * sector - 12, 72 - 36 * sector + 12);
    }

    [Fact]
    public void The_reward_is_saved_with_the_win_and_shown_landing_after_a_second_and_a_half_with_the_video_offered_after_one()
    {
        var victory = Win();
        Assert.Equal(250, tw.SavedInts()["Coins"]);
        Assert.Equal("200", victory.myCoin!.text);
        Assert.Equal("50", victory.addCoin!.text);
        Assert.False(victory.GetVideoCoinBtn!.SceneObject.ActiveSelf);
        Assert.True(victory.addCoin.Transform.Parent!.SceneObject.ActiveSelf);

        tw.StepSeconds(1.1f);
        Assert.True(victory.GetVideoCoinBtn.SceneObject.ActiveSelf);
        Assert.Equal("200", victory.myCoin.text);

        tw.StepSeconds(0.5f);
        Assert.Equal("250", victory.myCoin.text);
        Assert.Equal(250, tw.SavedInts()["Coins"]);
    }

    [Fact]
    public void A_reward_on_a_total_near_the_limit_stops_at_the_limit_and_shows_what_was_paid()
    {
        // Only 10 coins fit below the limit, so 10 of the 50 are paid, and the label must name
        // those 10.
        Prefs.SetInt("Coins", int.MaxValue - 10);
        var victory = Win();
        Assert.Equal("10", victory.addCoin!.text);

        tw.StepSeconds(1.6f);

        Assert.Equal(int.MaxValue, GameData.Coins);
        Assert.Equal(int.MaxValue.ToString(System.Globalization.CultureInfo.InvariantCulture), victory.myCoin!.text);
    }

    [Fact]
    public void A_watched_video_before_the_reward_lands_pays_both_the_bonus_at_once()
    {
        var victory = Win();
        tw.StepSeconds(1.2f);
        // The wheel stops on x4: the video pays the reward three times more.
        victory.ShowMultiple(2);

        // A video that was not watched to its end leaves the offer standing, so the second call
        // can still pay.
        victory.VideoCallBack(false);
        Assert.True(victory.GetVideoCoinBtn!.SceneObject.ActiveSelf);
        victory.VideoCallBack(true);
        Assert.False(victory.MultiplierDisk!.SceneObject.ActiveSelf);
        Assert.False(victory.GetVideoCoinBtn.SceneObject.ActiveSelf);
        Assert.Equal("150", victory.addCoin!.text);
        Assert.Equal(200 + 50 + 150, tw.SavedInts()["Coins"]);
        // Now 1.6 seconds after the opening: the first 50 show as landed, while the 150 are
        // already saved but not yet in the label.
        tw.StepSeconds(0.4f);
        // The reward has landed, the bonus is on its way.
        Assert.Equal("250", victory.myCoin!.text);
        tw.StepSeconds(1.6f);

        Assert.Equal("400", victory.myCoin.text);
        Assert.Equal(200 + 50 + 150, GameData.Coins);
    }

    [Fact]
    public void Without_a_video_service_the_button_changes_nothing()
    {
        var victory = Win();
        tw.StepSeconds(1.6f);

        // This world was made without services, so there is no video to play. The two seconds give
        // a late payment time to show up.
        victory.ClickVideoBtn();
        tw.StepSeconds(2f);

        Assert.True(victory.GetVideoCoinBtn!.SceneObject.ActiveSelf);
        Assert.Equal(250, GameData.Coins);
    }

    [Fact]
    public void A_screen_closed_before_the_reward_lands_keeps_the_reward_and_a_later_showing_shows_only_its_own_win()
    {
        var victory = Win();
        // Closes the screen well before the landing at one and a half seconds; the coins must not
        // depend on that landing.
        tw.StepSeconds(0.2f);
        ui.CloseUI(GameConst.VICTORY);
        tw.StepSeconds(2f);
        Assert.Equal(250, GameData.Coins);

        // Shown again without a new win: nothing more is paid or shown landing.
        ui.OpenUI(GameConst.VICTORY);
        Assert.Equal("250", victory.myCoin!.text);
        Assert.Equal("0", victory.addCoin!.text);
        Assert.False(victory.GetVideoCoinBtn!.SceneObject.ActiveSelf);
        tw.StepSeconds(1.6f);
        Assert.Equal(250, GameData.Coins);

        ui.CloseUI(GameConst.VICTORY);
        // A new win on the 250 starts the label at 250 and lands at 300, so nothing of the landing
        // cut short earlier is added.
        victory = Win();
        Assert.Equal("250", victory.myCoin!.text);
        tw.StepSeconds(1.6f);
        Assert.Equal("300", victory.myCoin.text);
        Assert.Equal(300, tw.SavedInts()["Coins"]);
    }
}
