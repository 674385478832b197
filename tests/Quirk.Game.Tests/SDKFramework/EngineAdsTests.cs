/*
 * Checks the ads the engine draws itself: the video and interstitial that open a house-ad card,
 * and the banner strip. A test of a manager makes it through SDKFactory, calls Initial and adds a
 * listener, then steps the world a frame so that the ad loads. Playing opens the card, stepping
 * runs its countdown, and a tap on its close button brings the answer. Listener events gather in
 * events and player answers in answers; both are compared as whole lists, so a missing, repeated
 * or misplaced entry fails.
 */
using System.Numerics;
using Quirk.Engine.Core;
using Quirk.Engine.InputSystem;
using Quirk.Engine.UI;
using Quirk.Game.SDKFramework;
using Quirk.Game.SDKFramework.EngineAds;
using Quirk.Game.Tests.Support;

namespace Quirk.Game.Tests.SDKFramework;

/// <summary>
/// Classes in one xUnit collection do not run in parallel. That matters here because calls such as
/// new SceneObject and EngineObject.Destroy name no world and so act on shared engine state.
/// </summary>
[Collection(WorldCollection.Name)]
public sealed class EngineAdsTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so the world and both lists start
    /// fresh.
    /// </summary>
    private readonly GameTestWorld tw = new();
    private readonly List<string> events = new();
    private readonly List<bool> answers = new();

    // The UI root brings the event system that presses go through.
    public EngineAdsTests() => Quirk.Game.Tests.UI.ScreenFixture.Root(tw);

    public void Dispose() => tw.Dispose();

    private T Make<T>(string className) where T : class
    {
        var manager = SDKFactory.CreateEngineInstance<T>(className, true);
        Assert.NotNull(manager);
        return manager;
    }

    /// <summary>
    /// The listener goes on after Initial but before any frame is stepped. The load is reported in
    /// a later frame, so OnVideoLoaded is still caught.
    /// </summary>
    private EngineAdsVideoSDKManager Video()
    {
        var video = Make<IVideoAdsManager>(nameof(EngineAdsVideoSDKManager));
        video.Initial(new SDKUnitInfo());
        video.AddListener((e, s) => events.Add($"{e} {s}"));
        return (EngineAdsVideoSDKManager)video;
    }

    /// <summary>
    /// Ask for the card only after an ad has been played; the null check is waived here.
    /// </summary>
    private static HouseAd Card(HouseAdManager manager) => manager.ad!;

    [Fact]
    public void The_card_on_show_is_found_as_a_search_of_the_scenes_finds_it()
    {
        HouseAd Made(string name, bool active)
        {
            var o = new SceneObject(name);
            o.SetActive(active);
            return o.AddComponent<HouseAd>();
        }
        // Two nulls also count as the same, so the direct asserts on hidden, second and null pin
        // down which card is meant at each stage.
        void Same() => Assert.Same(tw.World.FindObjectOfType<HouseAd>(), HouseAd.Find(tw.World));

        var hidden = Made("Hidden", active: false);
        Same();
        hidden.SceneObject.SetActive(true);
        Same();
        Assert.Same(hidden, HouseAd.Find(tw.World));
        var second = Made("Second", active: true);
        Same();
        // No frame is stepped between the destruction and the next comparison, so a destroyed card
        // must drop out of the search at once.
        EngineObject.Destroy(hidden.SceneObject);
        Same();
        Assert.Same(second, HouseAd.Find(tw.World));
        second.SceneObject.SetActive(false);
        Same();
        Assert.Null(HouseAd.Find(tw.World));
    }

    [Fact]
    public void A_video_watched_to_the_end_and_closed_pays_once_and_reports_loaded_play_and_close_in_order()
    {
        var video = Video();
        Assert.False(video.VideoIsAvaliable());
        tw.Step();
        Assert.True(video.VideoIsAvaliable());
        Assert.Equal(["OnVideoLoaded True"], events);

        var closes = new List<bool>();
        video.onVideoCloseEvent += closes.Add;
        video.PlayVideo(answers.Add);
        var card = Card(video);
        Assert.True(card.IsOpen);
        Assert.Equal(card.rewardWaitNote, card.note!.text);
        Assert.False(video.VideoIsAvaliable());
        Assert.True(tw.World.TimeStopped);
        // The countdown below has to run while this clock stands still, so the card cannot be
        // timed by game time.
        var gameTime = tw.World.Clock.SinceStart;

        // With 0.1 seconds left the text still reads 1, so the countdown rounds up and does not
        // show 0 early.
        tw.StepSeconds(EngineAdsVideoSDKManager.VideoSeconds - 0.1f);
        Assert.False(card.closeButton!.SceneObject.ActiveInHierarchy);
        Assert.Equal("1", card.countdown!.text);
        // The 0.2 seconds end the countdown with 0.1 to spare, and PopSeconds more lets the close
        // button come up.
        tw.StepSeconds(0.2f + HouseAd.PopSeconds);
        Assert.True(card.closeButton.SceneObject.ActiveInHierarchy);
        Assert.False(card.timer!.ActiveSelf);
        Assert.Equal(card.rewardDoneNote, card.note.text);
        Assert.Empty(answers);
        // Game time stood still the whole while.
        Assert.Equal(gameTime, tw.World.Clock.SinceStart);

        tw.Tap(card.closeButton);

        Assert.Equal([true], answers);
        Assert.Equal([true], closes);
        Assert.False(card.IsOpen || card.SceneObject.ActiveInHierarchy);
        Assert.False(tw.World.TimeStopped);
        Assert.True(tw.World.Clock.SinceStart > gameTime);
        // The second OnVideoLoaded shows that closing one video readies the next without another
        // Initial.
        Assert.Equal(["OnVideoLoaded True", "OnVideoPlay True", "OnVideoClose True", "OnVideoLoaded True"], events);
        Assert.True(video.VideoIsAvaliable());
        // Ten more seconds give a late or repeated answer the time to show up.
        tw.StepSeconds(10f);
        Assert.Equal([true], answers);
    }

    [Fact]
    public void Before_the_countdown_ends_nothing_closes_the_video_and_no_press_reaches_the_game_under_it()
    {
        var video = Video();
        var under = UnderButton();
        var presses = 0;
        under.onClick.AddListener(() => presses++);
        tw.Step();
        // This first tap proves that the button can be pressed. A count that stays at 1 later
        // therefore means that the card held the press back.
        tw.Tap(under);
        Assert.Equal(1, presses);

        video.PlayVideo(answers.Add);
        var card = Card(video);
        tw.StepSeconds(1f);
        // Where the close button will come, on the middle of the screen, and Escape.
        tw.World.InputQueue.Enqueue(InputEvent.Down(0, ClosePoint(card)));
        tw.World.InputQueue.Enqueue(InputEvent.Up(0, ClosePoint(card)));
        tw.Tap(under);
        tw.World.InputQueue.Enqueue(InputEvent.KeyDown("Escape"));
        tw.Step(2);

        Assert.True(card.IsOpen);
        Assert.Empty(answers);
        Assert.Equal(1, presses);
        // A second video while one is up is turned down at once; the first goes on.
        video.PlayVideo(answers.Add);
        // The only answer so far belongs to the second request. The first callback is still
        // waiting, and no second OnVideoPlay is reported.
        Assert.Equal([false], answers);
        Assert.True(card.IsOpen);
        Assert.Equal(["OnVideoLoaded True", "OnVideoPlay True"], events);
    }

    [Fact]
    public void A_video_taken_away_while_it_plays_answers_false_once_and_lets_time_run_again()
    {
        var video = Video();
        tw.Step();
        video.PlayVideo(answers.Add);
        tw.StepSeconds(2f);

        // Destroying the manager's object in mid-play must still settle the waiting callback;
        // otherwise the caller would wait for ever with time stopped.
        EngineObject.Destroy(video.SceneObject);
        tw.Step(3);

        Assert.Equal([false], answers);
        Assert.False(tw.World.TimeStopped);
        Assert.Equal(["OnVideoLoaded True", "OnVideoPlay True", "OnVideoClose False"], events);
    }

    [Fact]
    public void A_video_asked_for_before_it_has_loaded_answers_false_at_once_and_reports_nothing()
    {
        var video = Video();

        // No frame has passed since Initial, so the video is not loaded yet. The refusal comes
        // through the callback alone, without a play or close event.
        video.PlayVideo(answers.Add, "victory");

        Assert.Equal([false], answers);
        Assert.Empty(events);
        Assert.False(tw.World.TimeStopped);
    }

    [Fact]
    public void An_interstitial_counts_down_for_less_time_and_answers_true_once_closed()
    {
        var inter = Make<IInterAdsManager>(nameof(EngineAdsInterSDKManager));
        inter.Initial(new SDKUnitInfo());
        inter.AddListener((e, s) => events.Add($"{e} {s}"));
        var closes = new List<bool>();
        inter.onInterCloseEvent += closes.Add;
        tw.Step();
        Assert.True(inter.InterIsAvaliable());

        inter.PlayInter(answers.Add);
        var card = Card((EngineAdsInterSDKManager)inter);
        tw.StepSeconds(EngineAdsInterSDKManager.InterSeconds - 0.1f);
        Assert.False(card.closeButton!.SceneObject.ActiveInHierarchy);
        // Together with the step before, this ends 0.1 seconds past the countdown plus the time
        // the button needs to pop up.
        tw.StepSeconds(0.2f + HouseAd.PopSeconds);
        Assert.Equal("Thanks for watching!", card.note!.text);
        tw.Tap(card.closeButton);

        Assert.Equal([true], answers);
        Assert.Equal([true], closes);
        Assert.Equal(["OnInterLoaded True", "OnInterPlay True", "OnInterClose True", "OnInterLoaded True"], events);
    }

    [Fact]
    public void The_card_shows_one_of_our_levels_and_the_next_video_the_next_level_with_a_countdown_of_its_own()
    {
        var video = Video();
        var catalogue = tw.World.Resources.Load<HouseAdCatalogue>(HouseAdCatalogue.PATH)!;
        // With a single level the next one would be the same again, and the check on the second
        // title would prove nothing.
        Assert.True(catalogue.Count >= 2);
        tw.Step();

        var titles = new List<string>();
        for (var i = 0; i < 2; i++)
        {
            video.PlayVideo(answers.Add);
            var card = Card(video);
            titles.Add(card.title!.text);
            // Titles and pictures are parallel lists: the index of a title is also the index of
            // its picture.
            Assert.Same(catalogue.pictures[catalogue.titles.IndexOf(card.title.text)], card.picture!.sprite);
            // Each video counts down from the start, with its close button hidden.
            tw.StepSeconds(EngineAdsVideoSDKManager.VideoSeconds - 0.1f);
            Assert.False(card.closeButton!.SceneObject.ActiveInHierarchy);
            Assert.True(card.timer!.ActiveSelf);
            tw.StepSeconds(HouseAd.PopSeconds + 0.2f);
            tw.Tap(card.closeButton!);
        }

        var first = catalogue.titles.IndexOf(titles[0]);
        // The order wraps round: with three levels, a first card at index 2 is followed by the one
        // at index 0.
        Assert.Equal(catalogue.titles[(first + 1) % catalogue.Count], titles[1]);
        Assert.Equal([true, true], answers);
    }

    [Fact]
    public void A_banner_is_available_from_the_next_frame_shows_along_the_bottom_and_is_gone_after_hiding()
    {
        var banner = Make<IBannerAdsManager>(nameof(EngineAdsBannerSDKManager));
        banner.Initial(new SDKUnitInfo(), EngineAdsBannerSDKManager.PositionBottom);
        banner.AddListener((e, s) => events.Add($"{e} {s}"));
        // Neither call has any effect before the banner has loaded. The early ShowBanner is not
        // kept for later either, as the event list further down holds a single OnBannerShow.
        banner.HideBanner();
        banner.ShowBanner();
        Assert.False(banner.BannerIsAvaliable() || banner.BannerIsShowing());
        tw.Step();
        Assert.True(banner.BannerIsAvaliable());

        banner.ShowBanner();
        tw.Step();
        var strip = ((EngineAdsBannerSDKManager)banner).banner!.strip!;
        Assert.True(banner.BannerIsShowing());
        Assert.True(strip.SceneObject.ActiveInHierarchy);
        var (low, high) = Corners(strip);
        // The last argument is a tolerance of one pixel for rounding in the layout.
        Assert.Equal(0f, low.Y, 1f);
        Assert.Equal(tw.World.Screen.Width, high.X - low.X, 1f);

        banner.HideBanner();
        // Hiding a hidden banner is harmless and reports no second OnBannerHide.
        banner.HideBanner();
        Assert.False(banner.BannerIsShowing());
        Assert.False(strip.SceneObject.ActiveInHierarchy);
        Assert.True(banner.BannerIsAvaliable());
        Assert.Equal(["OnBannerLoaded True", "OnBannerShow True", "OnBannerHide True"], events);

        // The corners are read from the strip taken earlier, so a second Initial has to move that
        // same strip to the top.
        banner.Initial(new SDKUnitInfo(), EngineAdsBannerSDKManager.PositionTop);
        banner.ShowBanner();
        tw.Step();
        (_, high) = Corners(strip);
        Assert.Equal(tw.World.Screen.Height, high.Y, 1f);
    }

    // On a screen-space canvas, world units are screen pixels.
    private static (Vector3 Low, Vector3 High) Corners(RectTransform rect)
    {
        var corners = new Vector3[4];
        rect.GetWorldCorners(corners);
        // Corners 0 and 2 lie on a diagonal, lower left and upper right, which is enough to read
        // the edges and the width.
        return (corners[0], corners[2]);
    }

    // The close button comes where the countdown is.
    private static Vector2 ClosePoint(HouseAd card) => Quirk.Game.Autoplay.Autoplayer.ScreenPoint(card.timer!.GetComponent<Image>()!);

    /// <summary>A full-screen button on a canvas of the game's own, under every ad.</summary>
    private Button UnderButton()
    {
        var o = new SceneObject("Under");
        o.AddComponent<Canvas>();
        var rect = (RectTransform)o.Transform;
        // Anchors from zero to one with no offset or extra size stretch the button over the whole
        // canvas, so a press the card let through would land on it wherever it was made.
        rect.Set(Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
        o.AddComponent<Image>();
        var button = o.AddComponent<Button>();
        tw.Step();
        return button;
    }
}
