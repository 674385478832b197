/*
 * Checks the SDKBinding facade against fake managers that write what they are asked to Calls. A
 * test picks its packages through World, which writes a configuration folder and opens a game
 * world on it; the first use of SDKBinding.Instance then makes the managers. After that, requests
 * go through the facade and are compared with Calls.Made, the callbacks and the world's log. The
 * fakes' settings and records are static, so they are reset before each test.
 */
using Quirk.Engine.Core;
using Quirk.Engine.Preferences;
using Quirk.Game.SDKFramework;
using Quirk.Game.Tests.SDKFramework.Fakes;
using Quirk.Game.Tests.Support;

namespace Quirk.Game.Tests.SDKFramework;

/// <summary>
/// Keeps these tests from running beside others of the collection, which would mix their entries in
/// the static Calls.Made.
/// </summary>
[Collection(WorldCollection.Name)]
public sealed class SDKBindingTests : IDisposable
{
    private readonly List<IDisposable> owned = new();

    /// <summary>
    /// The factory can make only classes it has been told of. This runs once, ahead of the first
    /// test.
    /// </summary>
    static SDKBindingTests()
    {
        SDKFactory.Register<AdjustSDKManager>();
        SDKFactory.Register<MoontonSDKManager>();
        SDKFactory.Register<AdmobBannerSDKManager>();
        SDKFactory.Register<AdmobVideoSDKManager>();
        SDKFactory.Register<KelvoIAPSDKManager>();
        SDKFactory.Register<ToponVideoSDKManager>();
    }

    /// <summary>
    /// xUnit calls this before each test. Calls and the two switches are static and would otherwise
    /// carry over from the test before.
    /// </summary>
    public SDKBindingTests()
    {
        Calls.Made.Clear();
        AdmobBannerSDKManager.Available = false;
        KelvoIAPSDKManager.Succeeds = true;
    }

    /// <summary>
    /// Each name becomes one selected entry in the configuration file. With no names the list of
    /// states is empty, and the facade starts up without managers.
    /// </summary>
    private GameTestWorld World(params string[] packages)
    {
        var folder = new ConfigFolder(ConfigFolder.States(packages.Select(p => $"{{\"sdkName\":\"{p}\",\"selected\":true}}").ToArray()));
        // The folder is noted before the world that reads from it, so that the reverse order in
        // Dispose closes the world first and deletes the folder after.
        owned.Add(folder);
        var w = new GameTestWorld(folder.Root, services: true);
        owned.Add(w);
        return w;
    }

    public void Dispose()
    {
        for (var i = owned.Count - 1; i >= 0; i--) owned[i].Dispose();
    }

    [Fact]
    public void Start_up_makes_the_common_services_and_the_selected_managers_in_order_and_the_extra_data_two_seconds_later()
    {
        var w = World("Moonton", "Adjust", "Admob");
        var sdk = SDKBinding.Instance;

        // The catalogue's order, not the file's.
        Assert.Equal(["AdjustSDKManager.Initial", "MoontonSDKManager.Initial", "Video.Initial", "Banner.Initial 1", "Banner.AddListener", "Banner.Hide"], Calls.Made);
        foreach (var name in new[] { "SDKBinding", "UFThreadLoom", "SDKService", "SDKRateUs", "MoontonSDKManager", "AdjustSDKManager", "AdmobBannerSDKManager" })
            Assert.True(SceneObject.FindByName(name) is { IsKeptAcrossLoads: true }, name);
        Assert.Contains("[plain] 创建Engine实例：AdmobBannerSDKManager", w.Log);
        // Admob has no interstitial class here: that one stays absent.
        Assert.NotNull(sdk.videoAdsManager);
        Assert.Null(sdk.interAdsManager);

        // The two steps fall on either side of two seconds, at 1.9 and 2.1.
        w.StepSeconds(1.9f);
        Assert.Null(sdk.additionData);
        w.StepSeconds(0.2f);
        Assert.NotNull(sdk.additionData);
    }

    [Fact]
    public void Analytics_reach_every_manager_in_the_order_they_were_made_and_without_one_nothing_takes_them()
    {
        World("Moonton", "Adjust");
        var heard = new List<string>();
        // Set before the facade exists, so it is in place from start-up on.
        SDKBinding.Action_OnEventCount = (id, values) => heard.Add(id + " " + string.Join(",", values.Select(p => p.Key + "=" + p.Value)));
        _ = SDKBinding.Instance;
        // Drops the Initial calls of start-up, leaving only the reports made below.
        Calls.Made.Clear();

        Assert.True(SDKBinding.Instance.Analystic_StartLevel("level1"));
        Assert.True(SDKBinding.Instance.Analystic_EventCount("LevelStart", new Dictionary<string, object> { ["level"] = "level3" }));
        Assert.True(SDKBinding.Instance.Analystic_Payment(1.5, 7, 2));
        Assert.True(SDKBinding.Instance.Analystic_EventCount("share", "menu"));
        Assert.Equal(["AdjustSDKManager.StartLevel level1", "MoontonSDKManager.StartLevel level1",
            "AdjustSDKManager.EventCount LevelStart level=level3", "MoontonSDKManager.EventCount LevelStart level=level3",
            "AdjustSDKManager.Payment 1.5 7 2", "MoontonSDKManager.Payment 1.5 7 2",
            "AdjustSDKManager.EventCount share menu", "MoontonSDKManager.EventCount share menu"], Calls.Made);
        // Only event counts reach this hook, not StartLevel or Payment. A plain label arrives as a
        // dictionary with the key label.
        Assert.Equal(["LevelStart level=level3", "share label=menu"], heard);
    }

    [Theory]
    [InlineData("EventCount", "EventCount um_user_register")]
    [InlineData("EventCount label", "EventCount share menu")]
    [InlineData("Payment coins", "Payment 4.99 500 3")]
    [InlineData("Payment item", "Payment 0.99 gems 5 1.99 3")]
    [InlineData("BuyItem", "BuyItem hint 2 10")]
    [InlineData("UseItem", "UseItem hint 1 10")]
    [InlineData("BonusCount", "BonusCount 150 4")]
    [InlineData("PlayerLevel", "PlayerLevel 7")]
    [InlineData("StartLevel", "StartLevel level2")]
    [InlineData("FinishLevel", "FinishLevel level2")]
    [InlineData("FailLevel", "FailLevel level2")]
    [InlineData("OpenPage", "OpenPage VictoryGame")]
    public void Each_analytics_report_reaches_the_managers_as_the_call_of_its_name_with_its_values_in_place(string report, string expected)
    {
        World("Moonton", "Adjust");
        var sdk = SDKBinding.Instance;
        Calls.Made.Clear();

        // The report text chooses the call. The last arm takes whatever is not named above, so a
        // new report needs an arm of its own.
        var taken = report switch
        {
            "EventCount" => sdk.Analystic_EventCount("um_user_register"),
            "EventCount label" => sdk.Analystic_EventCount("share", "menu"),
            "Payment coins" => sdk.Analystic_Payment(4.99, 500, 3),
            "Payment item" => sdk.Analystic_Payment(0.99, "gems", 5, 1.99, 3),
            "BuyItem" => sdk.Analystic_BuyItem("hint", 2, 10),
            "UseItem" => sdk.Analystic_UseItem("hint", 1, 10),
            "BonusCount" => sdk.Analystic_BonusCount(150, 4),
            "PlayerLevel" => sdk.Analystic_PlayerLevel(7),
            "StartLevel" => sdk.Analystic_StartLevel("level2"),
            "FinishLevel" => sdk.Analystic_FinishLevel("level2"),
            "FailLevel" => sdk.Analystic_FailLevel("level2"),
            _ => sdk.Analystic_OpenPage("VictoryGame"),
        };

        Assert.True(taken);
        // One call per manager and nothing else, with the arguments in their places.
        Assert.Equal(["AdjustSDKManager." + expected, "MoontonSDKManager." + expected], Calls.Made);
    }

    [Fact]
    public void Work_handed_back_to_the_main_thread_runs_in_the_next_frame_in_order_once()
    {
        var w = World();
        var sdk = SDKBinding.Instance;
        var ran = new List<string>();
        sdk.actionsQueue!.Enqueue(() => ran.Add("first"));
        sdk.actionsQueue.Enqueue(() =>
        {
            ran.Add("second");
            sdk.actionsQueue.Enqueue(() => ran.Add("queued by the second"));
        });
        // Queuing alone runs nothing; the work waits for a frame.
        Assert.Empty(ran);

        w.Step();
        // The queue is emptied until nothing is left, so work queued by running work still gets
        // its turn in the same frame.
        Assert.Equal(["first", "second", "queued by the second"], ran);
        // Three more frames show that finished work is not run again.
        w.Step(3);
        Assert.Equal(3, ran.Count);
    }

    [Fact]
    public void Without_managers_every_request_says_no_and_calls_nothing_back_but_the_purchases_which_answer_no_at_once()
    {
        World();
        var sdk = SDKBinding.Instance;
        var heard = new List<string>();
        SDKBinding.Action_OnEventCount = (id, _) => heard.Add(id);
        var called = 0;

        // The false that comes back is the whole answer: the callback is not called, so a caller
        // has to look at the result.
        Assert.False(sdk.PlayVideo(_ => called++));
        Assert.False(sdk.PlayVideo(_ => called++, "args"));
        Assert.False(sdk.PlayInter(_ => called++));
        Assert.False(sdk.PlayInter(_ => called++, "args"));
        Assert.False(sdk.ShowBanner());
        Assert.False(sdk.Share(ShareContentType.LocalImage, _ => called++));
        Assert.False(sdk.ShowFeedback());
        Assert.False(sdk.GetUnreadCount(_ => called++));
        Assert.False(sdk.ShowLeaderBoard());
        Assert.False(sdk.SubmitScores("board", 5));
        Assert.False(sdk.VideoIsAvaliable() || sdk.InterIsAvaliable() || sdk.BannerIsAvaliable() || sdk.BannerIsShowing());
        Assert.False(sdk.Analystic_EventCount("LevelStart", new Dictionary<string, object> { ["level"] = "level1" }));
        Assert.Equal(0, called);
        // The hook hears the event even though no manager took it and the call returned false.
        Assert.Equal(["LevelStart"], heard);

        // An item that is listed changes nothing without a store.
        sdk.itemsDataList = [new ItemUnit("coins", "Coins", 100, 0.99, "")];
        var answers = new List<(bool, string)>();
        // Purchases do use their callback here. The item is listed, yet without a store the answer
        // comes back without its id.
        sdk.PurchaseItem(ItemName.Item1, (ok, id) => answers.Add((ok, id)));
        sdk.PurchaseItem("coins", (ok, id) => answers.Add((ok, id)));
        sdk.RestorePurchase((ok, id) => answers.Add((ok, id)));
        Assert.Equal([(false, ""), (false, ""), (false, "")], answers);
    }

    [Fact]
    public void With_a_manager_of_every_kind_each_request_reaches_its_own_with_its_values_and_says_yes()
    {
        var w = World();
        var sdk = SDKBinding.Instance;
        // The world starts without packages, so the managers compared below come from this
        // configuration alone.
        sdk.InitSDKByConfig(EveryKind.Config());
        // The managers follow the order of the states, and within Admob the video comes before the
        // banner. The 0 is the number of items handed to the store.
        Assert.Equal(["AdjustSDKManager.Initial", "Video.Initial", "Banner.Initial 1", "Banner.AddListener", "Banner.Hide", "Inter.Initial",
            "IAP.Initial 0", "Share.Initial", "Feedback.Initial", "Boards.Initial"], Calls.Made);
        Calls.Made.Clear();
        var inter = new List<string>();
        sdk.onInterEvent.Add((e, state) => inter.Add($"{e} {state}"));
        var answers = new List<string>();
        // The fake reads this switch on each question, so setting it after the set-up is early
        // enough.
        AdmobBannerSDKManager.Available = true;

        Assert.True(sdk.InterIsAvaliable());
        Assert.True(sdk.BannerIsAvaliable());
        Assert.True(sdk.PlayInter(ok => answers.Add("inter " + ok)));
        Assert.True(sdk.PlayInter(ok => answers.Add("inter " + ok), "pause"));
        Assert.True(sdk.Share(ShareContentType.ScreenShot, ok => answers.Add("share " + ok)));
        Assert.True(sdk.ShowLeaderBoard());
        // Five billion is more than an int can hold, so a score narrowed on the way would show.
        Assert.True(sdk.SubmitScores("weekly", 5_000_000_000L));
        Assert.True(sdk.ShowFeedback());
        Assert.True(sdk.GetUnreadCount(n => answers.Add("unread " + n)));
        // The fake store does not write restores to Calls, so this one shows only among the
        // answers.
        sdk.RestorePurchase((ok, id) => answers.Add($"restore {ok} {id}"));
        Assert.True(sdk.ReviewInApp());

        Assert.Equal(["Inter.Play", "Inter.Play pause", "Share ScreenShot", "Boards.Show", "Boards.Submit weekly 5000000000",
            "Feedback.Show", "Feedback.Unread"], Calls.Made);
        Assert.Equal(["inter True", "inter True", "share True", "unread 2", "restore True restored"], answers);
        Assert.Equal(["OnInterPlay True", "OnInterPlay True"], inter);
        Assert.Equal(2, w.Log.Count(l => l == "[plain] OnInterPlay  True"));
    }

    [Fact]
    public void A_facade_placed_on_an_object_of_its_own_is_the_one_and_outlives_scene_loads()
    {
        World();
        // The component is added by hand before anything asks for Instance, so the facade must
        // adopt it instead of making another.
        var own = new SceneObject("Services").AddComponent<SDKBinding>();

        Assert.True(own.SceneObject.IsKeptAcrossLoads);
        Assert.Same(own, SDKBinding.Instance);
    }

    [Fact]
    public void A_banner_is_shown_only_when_available_and_its_events_reach_the_subscribers_before_the_log()
    {
        var w = World("Admob");
        var sdk = SDKBinding.Instance;
        var events = new List<string>();
        // Notes whether the log line exists at the moment the subscriber runs; False proves that
        // the subscriber came first.
        sdk.onBannerEvent.Add((e, s) => events.Add($"{e} {s} logged:{w.Log.Contains("[plain] OnBannerShow  True")}"));

        // The facade asks for availability itself and refuses without passing the request on.
        Assert.False(sdk.ShowBanner());
        Assert.DoesNotContain("Banner.Show", Calls.Made);
        AdmobBannerSDKManager.Available = true;
        Assert.True(sdk.ShowBanner());
        Assert.True(sdk.BannerIsShowing());
        sdk.HideBanner();
        Assert.False(sdk.BannerIsShowing());
        Assert.Equal(["OnBannerShow True logged:False"], events);
        Assert.Contains("[plain] OnBannerShow  True", w.Log);
    }

    [Fact]
    public void A_video_is_played_by_its_manager_and_its_events_reach_the_subscribers_and_the_log()
    {
        var w = World("Admob");
        var sdk = SDKBinding.Instance;
        var events = new List<string>();
        sdk.onVideoEvent.Add((e, s) => events.Add($"{e} {s}"));
        var paid = new List<bool>();

        Assert.True(sdk.VideoIsAvaliable());
        Assert.True(sdk.PlayVideo(paid.Add));
        Assert.True(sdk.PlayVideo(paid.Add, "victory"));
        // The fake pays inside PlayVideo, so both answers are there without a frame being stepped.
        Assert.Equal([true, true], paid);
        Assert.Equal(["OnVideoPlay True", "OnVideoPlay True"], events);
        Assert.Contains("Video.Play victory", Calls.Made);
        Assert.Equal(2, w.Log.Count(l => l == "[plain] OnVideoPlay  True"));
    }

    [Fact]
    public void An_item_is_looked_up_by_its_place_in_the_list_as_a_copy()
    {
        World("KelvoIAP");
        var sdk = SDKBinding.Instance;
        // The enum value stands for a place in this list: Item1 is index 0, coins, and Item2 is
        // index 1, gems.
        sdk.itemsDataList = [new ItemUnit("coins", "Coins", 100, 0.99, ""), new ItemUnit("gems", "Gems", 5, 1.99, "")];

        Assert.Equal("gems", sdk.GetItemInfo(ItemName.Item2)!.itemID);
        Assert.Equal("coins", sdk.GetItemInfo(ItemName.Item1)!.itemID);
        // A copy keeps a caller's changes out of the facade's own list.
        Assert.NotSame(sdk.itemsDataList[0], sdk.GetItemInfo(ItemName.Item1));
        // Places outside the list give null instead of an exception: index 2 in a list of two, and
        // -1 below.
        Assert.Null(sdk.GetItemInfo(ItemName.Item3));
        Assert.Null(sdk.GetItemInfo((ItemName)(-1)));
        // The store is asked by item id, so the facade has to turn the place into gems first.
        sdk.PurchaseItem(ItemName.Item2, (_, _) => { });
        Assert.Contains("IAP.Purchase gems", Calls.Made);
    }

    [Fact]
    public void Purchases_need_an_item_or_an_id_and_a_success_is_remembered_for_later_runs()
    {
        var w = World("KelvoIAP");
        var sdk = SDKBinding.Instance;
        var answers = new List<(bool, string)>();

        // No items are listed, so Item3 leads nowhere. With a store present such a request is
        // dropped without an answer, so callers must not wait for one.
        sdk.PurchaseItem(ItemName.Item3, (ok, id) => answers.Add((ok, id)));
        sdk.PurchaseItem("", (ok, id) => answers.Add((ok, id)));
        Assert.Empty(answers);
        Assert.Null(sdk.GetItemInfo(ItemName.Item1));
        // Only the set-up call is there: neither request got as far as the store.
        Assert.Equal(["IAP.Initial 0"], Calls.Made);

        KelvoIAPSDKManager.Succeeds = false;
        sdk.PurchaseItem("coins", (ok, id) => answers.Add((ok, id)));
        // A failed purchase answers the caller but leaves no mark.
        Assert.False(sdk.AlreadyPurchase());
        KelvoIAPSDKManager.Succeeds = true;
        sdk.PurchaseItem("coins", (ok, id) => answers.Add((ok, id)));
        Assert.Equal([(false, "coins"), (true, "coins")], answers);
        Assert.True(sdk.AlreadyPurchase());
        // The mark is saved as the number 1 among the preferences, which is what a later run
        // reads.
        Assert.Equal(1, w.SavedInts()["AlreadyPurchase"]);
    }

    [Fact]
    public void A_new_user_is_new_all_through_the_first_day_and_registered_once()
    {
        var w = World();
        var registered = 0;
        // Counts only the registration event and ignores others the facade may report.
        SDKBinding.Action_OnEventCount = (id, _) => registered += id == "um_user_register" ? 1 : 0;
        // Noon in local time, turned into UTC for the clock. 11.9 hours later it is 23:54 on the
        // same local day, and 12.1 hours later 00:06 on the next, so the test holds in any time
        // zone.
        var day = DateTime.SpecifyKind(new DateTime(2026, 3, 4, 12, 0, 0), DateTimeKind.Local).ToUniversalTime();

        w.Clock.UtcNow = day;
        Assert.True(SDKBinding.Instance.checkNewUser());
        // The first day is kept as year, month and day without separators, and later checks
        // compare against it.
        Assert.Equal("20260304", Prefs.GetString("KelvoNewUser"));
        // Read while the world is still open, so the value must already be on disk and not wait
        // for shutdown.
        Assert.Contains("\"KelvoNewUser\": \"20260304\"", File.ReadAllText(Path.Combine(w.DataDir, "prefs.json")));
        w.Clock.UtcNow = day.AddHours(11.9);
        Assert.True(SDKBinding.Instance.checkNewUser());
        w.Clock.UtcNow = day.AddHours(12.1);
        Assert.False(SDKBinding.Instance.checkNewUser());
        w.Clock.UtcNow = day.AddDays(30);
        Assert.False(SDKBinding.Instance.checkNewUser());
        // The event is reported once over all the checks, not once for each on the first day.
        Assert.Equal(1, registered);
    }

    [Fact]
    public void A_second_facade_removes_itself_and_sets_nothing_up()
    {
        var w = World("Adjust");
        var first = SDKBinding.Instance;
        // The duplicate is destroyed while it is being added. The reference stays usable for
        // asking IsDestroyed.
        var second = new SceneObject("another").AddComponent<SDKBinding>();

        Assert.True(second.SceneObject.IsDestroyed);
        Assert.Same(first, SDKBinding.Instance);
        // A second Initial here would mean that the duplicate had set up managers before it went.
        Assert.Equal(["AdjustSDKManager.Initial"], Calls.Made);
        w.Step();
        Assert.Single(w.World.FindObjectsOfType<SDKBinding>());
    }

    [Fact]
    public void A_class_of_a_managers_name_that_is_no_manager_is_logged_and_left_absent()
    {
        // ToponVideoSDKManager is registered under the name the video slot looks for, but it does
        // not implement IVideoAdsManager.
        var w = World("Topon");
        Assert.Null(SDKBinding.Instance.videoAdsManager);
        Assert.Contains("[error] 创建Engine实例失败，请检查脚本名:ToponVideoSDKManager", w.Log);
        // The object is made before the type is checked, and it stays in the scene although the
        // slot is null.
        Assert.NotNull(SceneObject.FindByName("ToponVideoSDKManager"));
    }

    [Fact]
    public void A_state_of_no_known_theme_is_logged_and_the_others_still_made()
    {
        var w = World();
        var sdk = SDKBinding.Instance;
        var config = new SDKConfigData();
        // Placed first, so that the set-up has to carry on past the unknown theme to reach Adjust.
        config.allState.Add(new SDKUnitState(SDKPackageTheme.Unidentify, "Odd", "Odd") { selected = true });
        config.allState.Add(new SDKUnitState(SDKPackageTheme.Analystic, "Analystic_Adjust", "Adjust") { selected = true });
        // Left unselected on purpose: Moonton is registered, so only the missing selection keeps
        // it out of Calls.
        config.allState.Add(new SDKUnitState(SDKPackageTheme.Analystic, "Analystic_Moonton", "Moonton"));
        sdk.InitSDKByConfig(config);
        Assert.Contains("[error] SDKPackageTheme不存在该类型", w.Log);
        Assert.Equal(["AdjustSDKManager.Initial"], Calls.Made);
    }

    [Fact]
    public void With_the_services_off_the_facade_makes_nothing_and_nothing_is_sent()
    {
        // The configuration does select Adjust, so it is the world's services setting alone that
        // keeps the manager from being made.
        using var folder = new ConfigFolder(ConfigFolder.States("{\"sdkName\":\"Adjust\",\"selected\":true}"));
        using var w = new GameTestWorld(folder.Root);
        // The facade can still be used with services off; its requests just return false.
        Assert.False(SDKBinding.Instance.Analystic_StartLevel("level1"));
        Assert.Empty(Calls.Made);
        Assert.Null(SceneObject.FindByName("SDKService"));
        Assert.Empty(w.Log);
    }

    [Fact]
    public void The_services_come_to_life_half_a_second_into_the_logo_with_the_shipped_selection()
    {
        // No configuration folder is passed, so the selection comes from the game's own content.
        using var w = new GameTestWorld(services: true);
        w.World.Boot("Logo");
        w.StepSeconds(0.45f);
        // Looked up by name because asking SDKBinding.Instance would itself make the facade. The
        // two steps reach 0.45 and 0.55 seconds, either side of the half second.
        Assert.Null(SceneObject.FindByName("SDKBinding"));
        w.StepSeconds(0.1f);
        Assert.NotNull(SceneObject.FindByName("SDKBinding"));
        var sdk = SDKBinding.Instance;
        Assert.Equal(["Analytics"], sdk.analysticSDKDic.Keys);
        Assert.NotNull(sdk.videoAdsManager);
        Assert.NotNull(sdk.interAdsManager);
        Assert.NotNull(sdk.bannerAdsManager);
        // The log line shows that start-up also sets off the device registration.
        Assert.Contains("[plain] Kelvosdk:注册手机=>" + GameTestWorld.NowhereAddress + "/app/v1/mobile/register", w.Log);
    }
}
