/*
 * Plays the phone call of Level9, fails it by the wrong button and checks the skip offered on the
 * failure notice. FailOnce leaves the notice open and TryAgain leads back to the selection, so the
 * two have to take turns. One test runs twice, by skip and by solving, and compares coins, events
 * and the save file. The last test drives FailureStreak alone, without a level.
 */
using System.Text.Json;
using Quirk.Engine.Preferences;
using Quirk.Engine.UI;
using Quirk.Game.Data;
using Quirk.Game.Levels;
using Quirk.Game.Rules.Story;
using Quirk.Game.Tests.Support;
using Quirk.Game.UI;

namespace Quirk.Game.Tests.UI;

/// <summary>The skip on the failure notice, in the phone call of the tree level: a wrong person fails it.</summary>
[Collection(WorldCollection.Name)]
public sealed class SkipOfferTests : IDisposable
{
    private readonly GameTestWorld tw = new();

    public void Dispose() => tw.Dispose();

    /// <summary>
    /// Looked up at each use and not kept, so that it follows the chapter open at that moment, also
    /// after a retry. It needs an open chapter whose rule is a MakeACall.
    /// </summary>
    private static MakeACall Call => (MakeACall)PlayingChapter.Open()!.rule!;

    /// <summary>The selection's button whose click calls <paramref name="method"/>.</summary>
    private static Button Choice(string method)
        => Call.SelectPanel!.GetComponentsInChildren<Button>().First(b => b.onClick.PersistentCallCount > 0 && b.onClick.GetPersistentCall(0).method == method);

    /// <summary>
    /// Needs the selection panel on screen. It waits up to three seconds for the notice to show and
    /// returns it.
    /// </summary>
    private FinalUI FailOnce()
    {
        tw.Tap(Choice(nameof(MakeACall.ClcikFailBtn)));
        Assert.True(tw.StepUntil(() => UIManager.instance!.GetUIBase(GameConst.ChapterFinalUI) is { SceneObject.ActiveSelf: true }, maxSeconds: 3f));
        return RoadPlay.Screen<FinalUI>(GameConst.ChapterFinalUI);
    }

    /// <summary>
    /// Waits for the selection panel as well as the chapter, because the buttons of the next choice
    /// are on it.
    /// </summary>
    private void TryAgain(FinalUI notice)
    {
        tw.Tap(notice.nextButton!);
        Assert.True(tw.StepUntil(() => RoadPlay.OpenChapter == "Level9_Call" && Call.SelectPanel!.ActiveInHierarchy, maxSeconds: 3f));
    }

    /// <summary>
    /// Reads the save file itself and not the game's memory, and flattens the chapters of all
    /// levels into one map from chapter id to finished. A chapter id saved twice would make
    /// ToDictionary throw.
    /// </summary>
    private Dictionary<string, bool> Saved()
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(tw.DataDir, "Level1.0#1.json")));
        return doc.RootElement.GetProperty("levelJsonData").GetProperty("levelInfos").EnumerateArray()
            .SelectMany(l => l.GetProperty("chapterInfos").EnumerateArray())
            .ToDictionary(c => c.GetProperty("chapter_id").GetString()!, c => c.GetProperty("chapter_finish").GetBoolean());
    }

    [Fact]
    public void The_skip_comes_after_two_failures_in_a_row_and_is_greyed_while_the_coins_are_short()
    {
        // One coin short of the price of 100. The 10 coins taken later leave 89, which the second
        // notice has to show.
        Prefs.SetInt("Coins", GameData.SkipPrice - 1);
        RoadPlay.Boot(tw, "Level9");
        var notice = FailOnce();
        var offer = notice.GetComponent<SkipOffer>()!;
        Assert.False(offer.skipButton!.SceneObject.ActiveSelf);
        Assert.False(offer.shortNote!.SceneObject.ActiveSelf);
        TryAgain(notice);

        // Coins spent between two failures (a paid hint) show on the next notice.
        GameData.AddCoins(-10);
        FailOnce();

        Assert.Equal((GameData.SkipPrice - 11).ToString(System.Globalization.CultureInfo.InvariantCulture), notice.CoinText!.text);
        Assert.True(offer.skipButton.SceneObject.ActiveSelf);
        Assert.False(offer.skipButton.interactable);
        Assert.Equal("100", offer.price!.text);
        Assert.Equal("Skipping takes 100 coins", offer.shortNote!.text);
        Assert.True(offer.shortNote.SceneObject.ActiveSelf);
        // A tap on the greyed button must change nothing: the notice stays open and the 89 coins
        // stay.
        tw.Tap(offer.skipButton);
        Assert.True(notice.SceneObject.ActiveSelf);
        Assert.Equal(GameData.SkipPrice - 11, GameData.Coins);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_skip_completes_the_chapter_as_a_solve_does(bool skip)
    {
        // Just enough for a skip.
        Prefs.SetInt("Coins", GameData.SkipPrice);
        var events = RoadPlay.Boot(tw, "Level9");
        var notice = FailOnce();
        TryAgain(notice);
        FailOnce();
        var offer = notice.GetComponent<SkipOffer>()!;
        Assert.True(offer.skipButton!.interactable);
        // Drops the events of the boot and the two failures, so that events[0] below is the skip
        // itself.
        events.Clear();

        if (skip)
        {
            tw.Tap(offer.skipButton);
            Assert.False(notice.SceneObject.ActiveSelf);
        }
        else
        {
            // The solving run has to dismiss the notice first, then choose the right person and
            // wait for the keypad. Each digit is typed as its value: '7' - '0' is 7.
            TryAgain(notice);
            tw.Tap(Choice(nameof(MakeACall.ClickTrueBtn)));
            tw.StepSeconds(MakeACall.OpenKeypadAfter + 0.1f);
            foreach (var digit in Call.InputNumer) Call.ClickNumberBtn(digit - '0');
            Call.ClickCallBtn();
        }
        Assert.True(tw.StepUntil(() => RoadPlay.OpenChapter == "Level9_Rescue", maxSeconds: 3f));

        Assert.Equal(skip ? 0 : GameData.SkipPrice, GameData.Coins);
        Assert.Equal(skip ? ["Skip", "LevelComplete"] : ["LevelComplete"], events.Where(e => e.Id is "Skip" or "LevelComplete").Select(e => e.Id));
        if (skip) Assert.Equal(("Level9_Call", 100), ((string)events[0].Values["level"], (int)events[0].Values["coins"]));
        // The finished call is saved as such, while the rescue, only just opened, is saved as
        // unfinished.
        Assert.Equal((true, false), (Saved()["Level9_Call"], Saved()["Level9_Rescue"]));
        Assert.Equal(0, FailureStreak.Count("Level9_Call"));
    }

    [Fact]
    public void Failures_count_in_a_row_for_one_chapter_until_it_is_finished()
    {
        (string Event, string Chapter)[] steps = [("fail", "A"), ("fail", "B"), ("fail", "A"), ("fail", "A"), ("done", "B"), ("done", "A"), ("fail", "A")];
        var counts = new List<int>();
        foreach (var (what, chapter) in steps)
        {
            if (what == "fail") FailureStreak.Failed(chapter);
            else FailureStreak.Completed(chapter);
            // Only the count of A is noted. A failure of B sets it back to 0, so the next failure
            // of A counts 1 and the one after it 2. Finishing B leaves that 2 alone; finishing A
            // clears it.
            counts.Add(FailureStreak.Count("A"));
        }

        Assert.Equal([1, 0, 1, 2, 2, 0, 1], counts);
    }
}
