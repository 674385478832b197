using Quirk.Engine.Preferences;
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
    private GameTestWorld tw = new();

    public void Dispose() => tw.Dispose();

    private static IEnumerable<int> HintsPaid(List<(string Id, Dictionary<string, object> Values)> events)
        => events.Where(e => e.Id == "Hint").Select(e => Assert.IsType<int>(e.Values["coins"]));

    [Fact]
    public void The_first_hint_of_a_level_is_free_the_next_cost_their_price_and_without_the_coins_or_a_video_there_is_none()
    {
        Prefs.SetInt("Coins", 40);
        var events = RoadPlay.Boot(tw, "Level6");
        var hint = RoadPlay.OnPlaying<HintButton>();
        var view = hint.view!;
        Assert.Equal("Free", hint.price!.text);

        tw.Tap(hint.button!);
        Assert.True(view.Showing);
        // The lamp first, as the solver plays it: the room is dark.
        Assert.Equal((MoveKind.Tap, "tap"), (view.kind, view.verb));
        Assert.Equal(40, GameData.Coins);
        Assert.Equal("30", hint.price.text);
        Assert.True(hint.coin!.ActiveSelf);

        // Asked again while it shows, it shows again for nothing.
        tw.Tap(hint.button!);
        Assert.Equal(40, GameData.Coins);
        tw.StepSeconds(HintView.ShowSeconds);
        Assert.False(view.Showing);

        tw.Tap(hint.button!);
        Assert.True(view.Showing);
        Assert.Equal(10, GameData.Coins);
        Assert.Equal(10, tw.SavedInts()["Coins"]);
        Assert.Equal("Watch", hint.price.text);
        Assert.True(hint.video!.ActiveSelf);
        tw.StepSeconds(HintView.ShowSeconds);

        // Short of coins and without a video service: a word, no hint, nothing paid.
        tw.Tap(hint.button!);
        Assert.False(view.Showing);
        Assert.True(view.ShowingMessage);
        Assert.Equal("No video to watch right now", view.caption!.text);
        Assert.Equal(10, GameData.Coins);
        Assert.Equal([0, 30], HintsPaid(events));
        Assert.All(events.Where(e => e.Id == "Hint"), e => Assert.Equal("Level6_Pack", e.Values["level"]));
    }

    [Fact]
    public void Short_of_coins_a_video_watched_to_its_end_pays_for_the_hint()
    {
        tw.Dispose();
        tw = new GameTestWorld(services: true);
        Prefs.SetInt("Coins", 20);
        PlayRecord.UseFreeHint("Level6");
        var events = RoadPlay.Boot(tw, "Level6");
        var hint = RoadPlay.OnPlaying<HintButton>();
        Assert.Equal("Watch", hint.price!.text);

        tw.Tap(hint.button!);
        var card = SDKBinding.Instance.videoAdsManager is EngineAdsVideoSDKManager { ad: { } c } ? c : null;
        Assert.True(card is { IsOpen: true });
        Assert.False(hint.view!.Showing);
        tw.StepSeconds(EngineAdsVideoSDKManager.VideoSeconds + HouseAd.PopSeconds);
        tw.Tap(card.closeButton!);

        Assert.True(hint.view.Showing);
        Assert.Equal(20, GameData.Coins);
        Assert.Equal([0], HintsPaid(events));
    }

    [Fact]
    public void A_won_level_has_its_free_hint_again_and_a_chapter_with_nothing_to_do_yet_costs_nothing()
    {
        PlayRecord.UseFreeHint("Level1");
        PlayRecord.UseFreeHint("Level6");
        PlayRecord.RestoreFreeHint("Level6");
        Assert.False(PlayRecord.FreeHintUsed("Level6"));
        Assert.True(PlayRecord.FreeHintUsed("Level1"));

        Prefs.SetInt("Coins", 100);
        // The bottle chapter: its camera closes in on the table before anything can be done.
        var events = RoadPlay.Boot(tw, "Level13");
        var hint = RoadPlay.OnPlaying<HintButton>();
        tw.Tap(hint.button!);

        Assert.True(hint.view!.ShowingMessage);
        Assert.False(hint.view.Showing);
        Assert.Equal("Free", hint.price!.text);
        Assert.Empty(HintsPaid(events));
    }
}
