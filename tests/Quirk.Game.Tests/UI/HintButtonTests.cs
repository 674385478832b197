/*
 * Checks the hint button mostly on Level6: when a hint is free, paid in coins or paid by a video,
 * and when there is none. RoadPlay.Boot starts the level and returns its recorded events, from
 * which HintsPaid reads what each hint cost. After an ask the view shows either the move's marks
 * (Showing) or a word (ShowingMessage), and the price label tells what the next hint takes. Two
 * tests hand moves straight to the view to check how it draws them.
 */
using Quirk.Engine.Core;
using Quirk.Engine.InputSystem;
using Quirk.Engine.Preferences;
using Quirk.Engine.UI;
using Quirk.Game.Autoplay;
using Quirk.Game.Data;
using Quirk.Game.SDKFramework;
using Quirk.Game.SDKFramework.EngineAds;
using Quirk.Game.Tests.Support;
using Quirk.Game.UI;

namespace Quirk.Game.Tests.UI;

/// <summary>The hint button on the packing level: what each hint costs, and what it shows.</summary>
[Collection(WorldCollection.Name)]
public sealed class HintButtonTests : IDisposable
{
    /// <summary>
    /// Not readonly, because the video test disposes this world and puts one with services in its
    /// place; Dispose takes down the one held at the end.
    /// </summary>
    private GameTestWorld tw = new();

    public void Dispose() => tw.Dispose();

    /// <summary>
    /// A free hint is listed as 0, so an empty list means that no hint was given at all.
    /// </summary>
    private static IEnumerable<int> HintsPaid(List<(string Id, Dictionary<string, object> Values)> events)
        => events.Where(e => e.Id == "Hint").Select(e => Assert.IsType<int>(e.Values["coins"]));

    [Fact]
    public void The_first_hint_of_a_level_is_free_the_next_cost_their_price_and_without_the_coins_or_a_video_there_is_none()
    {
        // Just enough for one paid hint.
        Prefs.SetInt("Coins", GameData.HintPrice);
        var events = RoadPlay.Boot(tw, "Level6");
        var hint = RoadPlay.OnPlaying<HintButton>();
        var view = hint.view!;
        Assert.Equal("Free", hint.price!.text);

        tw.Tap(hint.button!);
        Assert.True(view.Showing);
        // The lamp first, as the solver plays it: the room is dark.
        Assert.Equal((MoveKind.Tap, "tap"), (view.kind, view.verb));
        // The balance started at exactly one price and is untouched, so 30 is both the proof that
        // the first hint was free and the price the label names next.
        Assert.Equal(30, GameData.Coins);
        Assert.Equal("30", hint.price.text);
        Assert.True(hint.coin!.ActiveSelf);

        // Asked again while it shows, it shows again for nothing.
        tw.Tap(hint.button!);
        Assert.Equal(30, GameData.Coins);
        // The hint has to run out before the key is pressed, since an ask while it shows would
        // again cost nothing.
        tw.StepSeconds(HintView.ShowSeconds);
        Assert.False(view.Showing);

        // Its key asks too.
        Key(HintButton.Key);
        Assert.True(view.Showing);
        Assert.Equal(0, GameData.Coins);
        // The payment must have reached the saved balance too, not only the one in memory.
        Assert.Equal(0, tw.SavedInts()["Coins"]);
        Assert.Equal("Watch", hint.price.text);
        Assert.True(hint.video!.ActiveSelf);
        tw.StepSeconds(HintView.ShowSeconds);

        // Short of coins and without a video service: a word, no hint, nothing paid.
        tw.Tap(hint.button!);
        Assert.False(view.Showing);
        Assert.True(view.ShowingMessage);
        Assert.Equal("No video to watch right now", view.caption!.text);
        Assert.Equal(0, GameData.Coins);
        // Four asks have been made but only two events are listed: the repeat while the hint
        // showed and the refusal leave none.
        Assert.Equal([0, 30], HintsPaid(events));
        Assert.All(events.Where(e => e.Id == "Hint"), e => Assert.Equal("Level6_Pack", e.Values["level"]));

        // Under another screen the key asks for nothing.
        tw.StepSeconds(HintView.MessageSeconds);
        UIManager.instance!.OpenUI(GameConst.ChapterFinalUI);
        Key(HintButton.Key);
        Assert.False(view.Showing || view.ShowingMessage);
    }

    private void Key(string key)
    {
        tw.World.InputQueue.Enqueue(InputEvent.KeyDown(key));
        tw.World.InputQueue.Enqueue(InputEvent.KeyUp(key));
        tw.Step(2);
    }

    [Fact]
    public void A_long_path_is_drawn_through_at_most_so_many_dots_from_its_first_point_to_its_last_and_a_number_a_dot_a_key()
    {
        RoadPlay.Boot(tw, "Level6");
        var view = RoadPlay.OnPlaying<HintButton>().view!;
        var chapter = Quirk.Game.Levels.PlayingChapter.Open()!;
        // One point per pixel from x = 0 to x = 1000, so the view has to leave most of them out.
        // The drawn dots may be one more than MaxDots, and both ends and the left-to-right order
        // must be kept.
        var path = Enumerable.Range(0, 1001).Select(i => MovePoint.At(new System.Numerics.Vector2(i, 500))).ToList();

        view.Show(new Move(MoveKind.Stroke, "rub", path, "Rub it away"), chapter);
        tw.Step();

        var drawn = HintFollower.Read(view);
        Assert.InRange(drawn.Count, 2, HintView.MaxDots + 1);
        Assert.Equal((0f, 1000f), (drawn[0].X, drawn[^1].X));
        Assert.All(drawn.Zip(drawn.Skip(1)), p => Assert.True(p.First.X < p.Second.X));
        Assert.Equal("Rub it away", view.caption!.text);

        // Seven keys stand 100 pixels apart, from x = 0 to x = 600. Each is a tap of its own, so
        // none may be left out as points of a stroke are.
        var keys = Enumerable.Range(0, 7).Select(i => MovePoint.At(new System.Numerics.Vector2(100 * i, 300))).ToList();
        view.Show(new Move(MoveKind.Taps, "dial", keys, "Dial 1234567"), chapter);
        tw.Step();
        Assert.Equal(7, view.Marks.Count);
        Assert.Equal((MoveKind.Taps, "dial"), (view.kind, view.verb));
    }

    [Theory]
    [InlineData(1500f, true)]   // a tap high up: the words under the finger, clear of the caption at the top
    [InlineData(150f, false)]   // a tap near the bottom: the words above it
    public void The_hints_words_stand_beside_its_marks_never_over_the_top_of_the_screen(float tapY, bool under)
    {
        RoadPlay.Boot(tw, "Level6");
        var view = RoadPlay.OnPlaying<HintButton>().view!;
        var chapter = Quirk.Game.Levels.PlayingChapter.Open()!;
        view.Show(new Move(MoveKind.Tap, "tap", [MovePoint.At(new System.Numerics.Vector2(540, tapY))], "Tap this one"), chapter);
        tw.Step();

        var box = (RectTransform)view.captionBox!.Transform;
        var y = box.Position.Y;
        // Half the caption's height in screen pixels. The checks take Position.Y as its middle and
        // count upwards, so y + half is its top edge. At a scale of 1 that edge must stay 250
        // pixels below the top of the screen, with half a pixel of tolerance.
        var half = box.Size.Y * box.LossyScale.Y / 2;
        Assert.Equal(under, y < tapY);
        Assert.True(y + half <= Screen.Height - 250 * box.LossyScale.Y + 0.5f, $"caption at {y} reaches the top bar");
        Assert.True(Math.Abs(y - tapY) > half, $"caption at {y} covers the tap at {tapY}");
    }

    [Fact]
    public void Short_of_coins_a_video_watched_to_its_end_pays_for_the_hint()
    {
        // The world is swapped before anything is saved, so that the coins and the used free hint
        // belong to the world that is then booted.
        tw.Dispose();
        tw = new GameTestWorld(services: true);
        Prefs.SetInt("Coins", 20);
        // With the free hint used, the first ask already has a price, and 20 coins do not reach
        // 30, so the button offers a video.
        PlayRecord.UseFreeHint("Level6");
        var events = RoadPlay.Boot(tw, "Level6");
        var hint = RoadPlay.OnPlaying<HintButton>();
        Assert.Equal("Watch", hint.price!.text);

        tw.Tap(hint.button!);
        // With another ads manager, or with no card, this gives null and the next assertion fails,
        // instead of a cast throwing here.
        var card = SDKBinding.Instance.videoAdsManager is EngineAdsVideoSDKManager { ad: { } c } ? c : null;
        Assert.True(card is { IsOpen: true });
        Assert.False(hint.view!.Showing);
        // The whole video and the card's pop must have passed before the close button is tapped,
        // so that it counts as watched to its end.
        tw.StepSeconds(EngineAdsVideoSDKManager.VideoSeconds + HouseAd.PopSeconds);
        tw.Tap(card.closeButton!);

        Assert.True(hint.view.Showing);
        Assert.Equal(20, GameData.Coins);
        // A hint paid by a video is recorded with 0 coins, just as a free one is.
        Assert.Equal([0], HintsPaid(events));
    }

    [Fact]
    public void A_won_level_has_its_free_hint_again_and_a_chapter_with_nothing_to_do_yet_costs_nothing()
    {
        PlayRecord.UseFreeHint("Level1");
        PlayRecord.UseFreeHint("Level6");
        // Only the mark of Level6 is taken back; Level1 stays marked and shows that the restoring
        // goes level by level.
        PlayRecord.RestoreFreeHint("Level6");
        Assert.False(PlayRecord.FreeHintUsed("Level6"));
        Assert.True(PlayRecord.FreeHintUsed("Level1"));

        Prefs.SetInt("Coins", 100);
        // The bottle chapter: its camera closes in on the table before anything can be done.
        var events = RoadPlay.Boot(tw, "Level13");
        var hint = RoadPlay.OnPlaying<HintButton>();
        // Asked right after the boot, while the camera is still moving. The label must still say
        // Free afterwards, as an ask without a hint does not use up the free one.
        tw.Tap(hint.button!);

        Assert.True(hint.view!.ShowingMessage);
        Assert.False(hint.view.Showing);
        Assert.Equal("Free", hint.price!.text);
        Assert.Empty(HintsPaid(events));
    }

    [Fact]
    public void A_press_on_the_hint_button_reaches_no_card_the_hint_shows_the_tap_that_does()
    {
        RoadPlay.Boot(tw, "Level1");
        tw.StepSeconds(1f);
        var hint = RoadPlay.OnPlaying<HintButton>();

        tw.Tap(hint.button!);
        // Gives a press that got through to the card time to turn it, before the chapter is found
        // unchanged.
        tw.StepSeconds(1f);

        Assert.Equal("Level1_Card1", RoadPlay.OpenChapter);
        Assert.True(hint.view!.Showing);
        // The tap goes to the point read from the hint's only mark, which shows that the mark
        // stands where the card takes a tap.
        var at = HintFollower.Read(hint.view).Single();
        tw.World.InputQueue.Enqueue(InputEvent.Down(0, at));
        tw.World.InputQueue.Enqueue(InputEvent.Up(0, at));
        tw.Step(3);
        Assert.Equal("Level1_Card2", RoadPlay.OpenChapter);
        Assert.False(hint.view.Showing);
    }
}
