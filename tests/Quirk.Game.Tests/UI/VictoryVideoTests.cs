using Quirk.Engine.Preferences;
using Quirk.Game.Data;
using Quirk.Game.SDKFramework;
using Quirk.Game.SDKFramework.EngineAds;
using Quirk.Game.Tests.Support;
using Quirk.Game.UI;

namespace Quirk.Game.Tests.UI;

/// <summary>The victory screen's video, played by our own ads through the service facade, as the game's configuration sets them up.</summary>
[Collection(WorldCollection.Name)]
public sealed class VictoryVideoTests : IDisposable
{
    private readonly GameTestWorld tw = new(services: true);
    private readonly UIManager ui;

    public VictoryVideoTests()
    {
        ui = ScreenFixture.Root(tw);
        Prefs.SetInt("Coins", 200);
        _ = SDKBinding.Instance;
        tw.Step();
    }

    public void Dispose() => tw.Dispose();

    private VictoryUI ShowVictory(int sector)
    {
        GameData.RecordWin(GameData.rewardCoin);
        var victory = ScreenFixture.Open<VictoryUI>(ui, GameConst.VICTORY);
        tw.StepSeconds(1.1f);
        victory.ShowMultiple(sector);
        tw.StepSeconds(1f);
        Assert.Equal(250, GameData.Coins);
        return victory;
    }

    [Theory]
    [InlineData(0, 50)]
    [InlineData(2, 150)]
    public void The_video_watched_to_the_end_pays_the_multiplied_bonus_once(int sector, int bonus)
    {
        Assert.True(SDKBinding.Instance.VideoIsAvaliable());
        var victory = ShowVictory(sector);
        var nextPresses = 0;
        victory.nextButton!.onClick.AddListener(() => nextPresses++);

        tw.Tap(victory.GetVideoCoinBtn!);
        var card = SDKBinding.Instance.videoAdsManager is EngineAdsVideoSDKManager { ad: { } c } ? c : null;
        Assert.True(card is { IsOpen: true });
        // The screen under the video takes no press, and the coins wait.
        tw.Tap(victory.nextButton);
        tw.StepSeconds(EngineAdsVideoSDKManager.VideoSeconds + HouseAd.PopSeconds);
        Assert.Equal(0, nextPresses);
        Assert.True(victory.GetVideoCoinBtn!.SceneObject.ActiveSelf);
        Assert.Equal(250, GameData.Coins);

        Assert.False(victory.bonusPaid!.ActiveSelf);
        tw.Tap(card.closeButton!);
        Assert.False(victory.GetVideoCoinBtn.SceneObject.ActiveSelf);
        Assert.False(victory.MultiplierDisk!.SceneObject.ActiveSelf);
        // The wheel's place does not stand empty: the bonus it brought is shown there.
        Assert.True(victory.bonusPaid.ActiveSelf);
        Assert.Equal($"x{VictoryUI.Multipliers[sector]} bonus!", victory.bonusLabel!.text);
        // Saved as the video ends; the label follows when the coins land.
        Assert.Equal(250 + bonus, tw.SavedInts()["Coins"]);
        Assert.Equal("250", victory.myCoin!.text);
        tw.StepSeconds(2f);

        Assert.Equal(250 + bonus, GameData.Coins);
        Assert.Equal((250 + bonus).ToString(System.Globalization.CultureInfo.InvariantCulture), victory.myCoin!.text);
        Assert.Equal(250 + bonus, tw.SavedInts()["Coins"]);
        Assert.Contains("[plain] OnVideoClose  True", tw.Log);
        tw.StepSeconds(3f);
        Assert.Equal(250 + bonus, GameData.Coins);

        // The next showing has its wheel again.
        victory.SceneObject.SetActive(false);
        victory.SceneObject.SetActive(true);
        Assert.False(victory.bonusPaid.ActiveSelf);
        Assert.True(victory.MultiplierDisk.SceneObject.ActiveSelf);
    }
}
