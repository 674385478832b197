/*
 * Checks what the buttons and the coin label of the failure screens do. The constructor builds the
 * UI root and hooks the level restart, so that each restart adds a word to the calls list, and one
 * test hooks the pause in the same way. The names cross over: the FinalUI screen opens under
 * GameConst.ChapterFinalUI, the ChapterFinalUI notice under GameConst.FAILURE.
 */
using Quirk.Engine.Preferences;
using Quirk.Game.App;
using Quirk.Game.Data;
using Quirk.Game.Levels;
using Quirk.Game.Tests.Support;
using Quirk.Game.UI;

namespace Quirk.Game.Tests.UI;

[Collection(WorldCollection.Name)]
public sealed class FailureScreensTests : IDisposable
{
    private readonly GameTestWorld tw = new();
    private readonly UIManager ui;
    private readonly List<string> calls = new();

    public FailureScreensTests()
    {
        ui = ScreenFixture.Root(tw);
        LevelAction.A_LevelRestart += () => calls.Add("restart");
    }

    public void Dispose() => tw.Dispose();

    [Fact]
    public void A_level_failure_opens_the_screen_whose_next_button_restarts_the_level()
    {
        var screen = ScreenFixture.Open<FinalUI>(ui, GameConst.ChapterFinalUI);

        tw.Tap(screen.nextButton!);

        Assert.Equal(["restart"], calls);
        Assert.False(screen.SceneObject.ActiveSelf);
    }

    [Fact]
    public void With_a_story_chapter_waiting_on_the_pause_hook_next_only_hands_control_back()
    {
        ActionTool.A_GamePause += () => calls.Add("pause");
        var screen = ScreenFixture.Open<FinalUI>(ui, GameConst.ChapterFinalUI);

        tw.Tap(screen.nextButton!);
        // The tap on next has to be followed by a new showing before home can be tapped; the list
        // then holds both outcomes in order.
        ui.OpenUI(GameConst.ChapterFinalUI);
        tw.Tap(screen.homeButton!);

        Assert.Equal(["pause", "restart"], calls);
    }

    [Fact]
    public void The_coin_label_shows_the_total_at_each_showing()
    {
        Prefs.SetInt("Coins", 120);
        var screen = ScreenFixture.Open<FinalUI>(ui, GameConst.ChapterFinalUI);
        Assert.Equal("120", screen.CoinText!.text);
        // The same screen object is closed and shown again, so a label filled only once would
        // still read 120.
        ui.CloseUI(GameConst.ChapterFinalUI);
        // Coins go up with wins and down with hints and skips between two failures.
        GameData.Coins = 90;

        ui.OpenUI(GameConst.ChapterFinalUI);

        Assert.Equal("90", screen.CoinText.text);
    }

    [Fact]
    public void The_notice_behind_FailureGame_is_only_dismissed()
    {
        var notice = ScreenFixture.Open<ChapterFinalUI>(ui, GameConst.FAILURE);

        tw.Tap(notice.nextButton!);

        Assert.False(notice.SceneObject.ActiveSelf);
        Assert.Empty(calls);
    }
}
