/*
 * Sets up the service managers when the first instance wakes, then passes the game's requests on
 * to them. Awake runs Initial, which reads the configuration and has InitSDKByConfig create
 * managers for the selected entries; a service without one keeps a null field. Requests check that
 * field first and answer false when it is null, or call back with false for purchases. Ad events
 * travel the other way, from a manager through the handlers to the listener lists here. Analytics
 * calls go through ToAll to the managers in the order they were added.
 */
using System.Globalization;
using Quirk.Game.App;
using Quirk.Game.Net;

namespace Quirk.Game.SDKFramework;

/// <summary>
/// The one door to the services around the game. Each operation says whether a manager took the
/// request; its outcome comes back later through the callback. Which managers exist is decided by
/// the service configuration, read once per process when the first instance is made.
/// </summary>
public sealed class SDKBinding : Singleton<SDKBinding>
{
    public const string NewUserKey = "KelvoNewUser";

    /// <summary>Every analytics event the game counts, with its values, whether or not a manager takes it (for observers such as the built-in player).</summary>
    public static Action<string, IReadOnlyDictionary<string, object>>? Action_OnEventCount;

    /// <summary>
    /// One empty map shared by the events that have no values; it must stay empty, or later events
    /// would carry what was added.
    /// </summary>
    private static readonly Dictionary<string, object> NoValues = new();
    /// <summary>
    /// Static, so that a second instance sees that set-up is done and skips it; ResetStatics clears
    /// it so that set-up can run again.
    /// </summary>
    private static bool alreadyInitial;

    /// <summary>
    /// Runs at the first use of the class, so the reset is registered before an instance can change
    /// the static fields.
    /// </summary>
    static SDKBinding() => StaticState.Register(ResetStatics);

    public IBannerAdsManager? bannerAdsManager;
    public IInterAdsManager? interAdsManager;
    public IVideoAdsManager? videoAdsManager;
    public Dictionary<string, IAnalysticManager> analysticSDKDic = new();
    public IFeedbackManager? feedbackManager;
    public IShareManager? shareManager;
    public IPurchasingManager? purchasingManager;
    public IGameCenterManager? gameCenterManager;
    /// <summary>
    /// The listeners are kept here and not on the managers, so they can be added before a manager
    /// exists and stay when its field is replaced.
    /// </summary>
    public List<Action<BannerEventType, bool>> onBannerEvent = new();
    public List<Action<InterEventType, bool>> onInterEvent = new();
    public List<Action<VideoEventType, bool>> onVideoEvent = new();
    /// <summary>
    /// Null until Awake has finished set-up; after that, Update runs whatever is queued here.
    /// </summary>
    public Queue<Action>? actionsQueue;
    /// <summary>
    /// Null until DelayInitial has waited its two seconds, so readers must allow for null early in
    /// a run.
    /// </summary>
    public SDKAdditionData? additionData;
    /// <summary>
    /// An ItemName value is an index into this list, so its order decides which item a name buys.
    /// </summary>
    public List<ItemUnit> itemsDataList = new();

    // Managers in the order they were added; the map alone does not promise an order.
    private readonly List<IAnalysticManager> analysticOrder = new();

    /// <summary>
    /// The first instance keeps its object across scene loads, sets up the managers and only then
    /// registers itself with SetInstance, so the managers' Initial calls run before that
    /// registration. A later instance skips the set-up and, not being the current one, destroys its
    /// own scene object.
    /// </summary>
    protected override void Awake()
    {
        if (!alreadyInitial)
        {
            KeepAcrossLoads(SceneObject);
            Initial();
            StartSequence(DelayInitial());
            alreadyInitial = true;
            SetInstance(this);
            actionsQueue = new Queue<Action>();
        }
        if (!ReferenceEquals(CurrentInstance, this)) Destroy(SceneObject);
    }

    protected override void Update()
    {
        // An instance that skipped set-up has no queue and does nothing here. Count is read again
        // after each action, so an action that queues another has it run in the same frame; one
        // that queues itself again each time would keep the loop from ending.
        if (actionsQueue is null) return;
        while (actionsQueue.Count > 0) actionsQueue.Dequeue()();
    }

    private void Initial()
    {
        // With the network settings disabled no manager is created and the item list stays empty,
        // so the ad, share and leaderboard requests answer false. The delayed making of
        // additionData still runs, since Awake starts it separately.
        if (!NetSettings.Current.Enabled) return;
        var configuration = SDKConfigReader.ReadConfigData();
        itemsDataList = configuration.itemsDataList;
        InitCommonScripts();
        InitSDKByConfig(configuration);
    }

    private IEnumerator<object?> DelayInitial()
    {
        yield return Wait.Seconds(2f);
        InitAdditionData();
    }

    private static void InitCommonScripts()
    {
        AddScriptsToScene<UFThreadLoom>(true);
        AddScriptsToScene<SDKService>(true);
        AddScriptsToScene<SDKRateUs>(true);
        // The guest login waits for a successful registration; when that fails, no login is tried
        // here. SDKService is added to the scene above, before its Instance is used.
        SDKService.Instance.startRegister((success, _) =>
        {
            if (success) SDKService.Instance.loginWithGuest((_, _) => { });
        });
    }

    /// <summary>
    /// Goes through the entries in list order and makes managers for the selected ones. Apart from
    /// analytics, each service has a single field, so a later selected entry of the same kind
    /// replaces the earlier manager there, with null if its class can't be created.
    /// </summary>
    internal void InitSDKByConfig(SDKConfigData? configData)
    {
        if (configData is null) return;
        foreach (var state in configData.allState)
        {
            if (!state.selected) continue;
            var name = state.sdkName ?? "";
            var info = state.sdkInfo;
            switch (state.sdkTheme)
            {
                case SDKPackageTheme.Analystic:
                    if (Create<IAnalysticManager>(name) is { } analystic)
                    {
                        analystic.Initial(info);
                        // Analytics managers are kept side by side, one for each name. A repeated
                        // name is not added to either collection, so the map and the ordered list
                        // stay in step and an event isn't counted twice under one name.
                        if (analysticSDKDic.TryAdd(name, analystic)) analysticOrder.Add(analystic);
                    }
                    break;
                case SDKPackageTheme.IAP:
                    purchasingManager = Create<IPurchasingManager>(name);
                    // The manager gets the same list object that Initial stored in itemsDataList,
                    // so a change to the list or its items is seen on both sides.
                    purchasingManager?.Initial(info, configData.itemsDataList);
                    break;
                case SDKPackageTheme.Share:
                    shareManager = Create<IShareManager>(name);
                    shareManager?.Initial(info);
                    break;
                case SDKPackageTheme.Ads:
                    if (state.interSelected)
                    {
                        // An ads entry can supply up to three managers, told apart by a suffix:
                        // the name "EngineAds" asks the factory for "EngineAdsInter",
                        // "EngineAdsVideo" and "EngineAdsBanner", each only if its own flag is
                        // set.
                        interAdsManager = Create<IInterAdsManager>(name + "Inter");
                        interAdsManager?.Initial(info);
                        // Added after Initial, which works for managers that report loading from a
                        // later Update, as the EngineAds ones do.
                        interAdsManager?.AddListener(InterEventHandler);
                    }
                    if (state.videoSelected)
                    {
                        videoAdsManager = Create<IVideoAdsManager>(name + "Video");
                        videoAdsManager?.Initial(info);
                        videoAdsManager?.AddListener(VideoEventHandler);
                    }
                    if (state.bannerSelected)
                    {
                        bannerAdsManager = Create<IBannerAdsManager>(name + "Banner");
                        if (bannerAdsManager is { } banner)
                        {
                            // Position 1 puts the EngineAds banner along the bottom. The handler
                            // is added before HideBanner, so hiding a banner that is already
                            // visible still reaches the listeners, and the banner starts hidden
                            // until ShowBanner is called.
                            banner.Initial(info, 1);
                            banner.AddListener(BannerEventHandler);
                            banner.HideBanner();
                        }
                    }
                    break;
                case SDKPackageTheme.Feedback:
                    feedbackManager = Create<IFeedbackManager>(name);
                    feedbackManager?.Initial(info);
                    break;
                case SDKPackageTheme.Leaderboard:
                    gameCenterManager = Create<IGameCenterManager>(name);
                    gameCenterManager?.Initial(info);
                    break;
                default:
                    // An unknown theme is logged and skipped; the entries after it are still set
                    // up.
                    Log.Error("SDKPackageTheme不存在该类型");
                    break;
            }
        }
    }

    private static T? Create<T>(string name) where T : class =>
        SDKFactory.CreateEngineInstance<T>(SDKFactory.GetSDKClassName(name), true);

    private void InitAdditionData() => additionData = new SDKAdditionData();

    /// <summary>A new scene object named after T, with a T on it.</summary>
    public static T AddScriptsToScene<T>(bool dontDestroy) where T : Component, new()
    {
        var holder = new SceneObject(typeof(T).Name);
        var component = holder.AddComponent<T>();
        if (dontDestroy) KeepAcrossLoads(holder);
        return component;
    }

    // Advertisements

    public bool PlayVideo(Action<bool>? callback)
    {
        // True means that a manager took the request, not that a video played: an EngineAds
        // manager without a ready card still gives true here, and its callback hears false. When
        // this returns false the callback is not called, so the caller must handle that case
        // itself.
        if (videoAdsManager is null) return false;
        videoAdsManager.PlayVideo(callback);
        return true;
    }

    public bool PlayVideo(Action<bool>? callback, string args)
    {
        if (videoAdsManager is null) return false;
        videoAdsManager.PlayVideo(callback, args);
        return true;
    }

    public bool PlayInter(Action<bool>? callback)
    {
        if (interAdsManager is null) return false;
        interAdsManager.PlayInter(callback);
        return true;
    }

    public bool PlayInter(Action<bool>? callback, string args)
    {
        if (interAdsManager is null) return false;
        interAdsManager.PlayInter(callback, args);
        return true;
    }

    public bool ShowBanner()
    {
        // Asks for availability as well as a manager, because ShowBanner has no callback to report
        // a failure. The result is also true when the banner is already up, where the EngineAds
        // manager leaves it as it is.
        if (bannerAdsManager is null || !bannerAdsManager.BannerIsAvaliable()) return false;
        bannerAdsManager.ShowBanner();
        return true;
    }

    public void HideBanner() => bannerAdsManager?.HideBanner();

    public bool VideoIsAvaliable() => videoAdsManager?.VideoIsAvaliable() ?? false;

    public bool InterIsAvaliable() => interAdsManager?.InterIsAvaliable() ?? false;

    public bool BannerIsAvaliable() => bannerAdsManager?.BannerIsAvaliable() ?? false;

    public bool BannerIsShowing() => bannerAdsManager?.BannerIsShowing() ?? false;

    public void BannerEventHandler(BannerEventType eventType, bool state)
    {
        // Works on a copy of the list, so a listener may add or remove listeners while the event
        // goes out; such a change counts from the next event. The other two handlers do the same.
        foreach (var s in onBannerEvent.ToArray()) s(eventType, state);
        Log.Plain(eventType + "  " + state);
    }

    public void InterEventHandler(InterEventType eventType, bool state)
    {
        foreach (var s in onInterEvent.ToArray()) s(eventType, state);
        Log.Plain(eventType + "  " + state);
    }

    public void VideoEventHandler(VideoEventType eventType, bool state)
    {
        foreach (var s in onVideoEvent.ToArray()) s(eventType, state);
        Log.Plain(eventType + "  " + state);
    }

    // Other services

    public bool Share(ShareContentType contentType, Action<bool>? callback)
    {
        if (shareManager is null) return false;
        shareManager.Share(callback, contentType);
        return true;
    }

    public bool ShowLeaderBoard()
    {
        if (gameCenterManager is null) return false;
        gameCenterManager.ShowLeaderBoard();
        return true;
    }

    public bool SubmitScores(string LeaderBoardID, long scores)
    {
        if (gameCenterManager is null) return false;
        gameCenterManager.SubmitScores(LeaderBoardID, scores);
        return true;
    }

    public bool ShowFeedback()
    {
        if (feedbackManager is null) return false;
        feedbackManager.ShowFeedback();
        return true;
    }

    public bool GetUnreadCount(Action<int>? callback)
    {
        if (feedbackManager is null) return false;
        feedbackManager.getUnreadCount(callback);
        return true;
    }

    public void PurchaseItem(ItemName itemName, Action<bool, string>? callback)
    {
        // This method returns nothing, so the lack of a manager is told through the callback, at
        // once and with an empty product ID, unlike the ad requests, which return false.
        if (purchasingManager is null)
        {
            callback?.Invoke(false, "");
            return;
        }
        if (GetItemInfo(itemName) is not { } item) return;
        Purchase(item.itemID, callback);
    }

    public void PurchaseItem(string itemID, Action<bool, string>? callback)
    {
        if (purchasingManager is null)
        {
            callback?.Invoke(false, "");
            return;
        }
        if (string.IsNullOrEmpty(itemID)) return;
        Purchase(itemID, callback);
    }

    private void Purchase(string itemID, Action<bool, string>? callback) =>
        purchasingManager!.PurchaseItem(itemID, (success, productId) =>
        {
            // The callback runs before the mark is stored, so code in it that reads
            // AlreadyPurchase still sees the value from before this purchase.
            callback?.Invoke(success, productId);
            if (success) SDKAdditionData.AlreadyPurchase = true;
        });

    public void RestorePurchase(Action<bool, string>? callback)
    {
        if (purchasingManager is null)
        {
            callback?.Invoke(false, "");
            return;
        }
        purchasingManager.RestorePurchase(callback);
    }

    public ItemUnit? GetItemInfo(ItemName itemName)
    {
        var i = (int)itemName;
        // Checks the range first: with three items in the list, Item3 (2) gives the last one and
        // Item4 (3) gives null. A clone is returned so that a caller's edits don't reach the list
        // shared with the purchasing manager.
        return i < 0 || i >= itemsDataList.Count ? null : itemsDataList[i].Clone();
    }

    public bool AlreadyPurchase() => SDKAdditionData.AlreadyPurchase;

    public bool AlreadyReview() => SDKAdditionData.AlreadyReview;

    public bool Review(Action<bool>? callback)
    {
        SDKRateUs.Instance.Review(callback);
        return true;
    }

    public bool ReviewInApp()
    {
        _ = SDKRateUs.Instance;
        return true;
    }

    public bool isNotchScreen() => SDKRateUs.Instance.isNotchScreen();

    /// <summary>True on the calendar day of the first check, false on every later day.</summary>
    public bool checkNewUser()
    {
        // The day is taken in local time and the invariant culture, so the text compares equal
        // whatever the device's language.
        var today = Time.UtcNow.ToLocalTime().ToString("yyyyMMdd", CultureInfo.InvariantCulture);
        var stored = Prefs.GetString(NewUserKey, "");
        // The stored day is written once and not moved on: further checks on that day match it and
        // give true, and checks on later days differ and give false.
        if (stored.Length > 0) return stored == today;
        // The day is saved before the event is counted, so the registration event goes out at the
        // first check alone, even if counting it fails.
        Prefs.SetString(NewUserKey, today);
        Prefs.Save();
        Analystic_EventCount("um_user_register");
        return true;
    }

    // Game server and online parameters

    public void GetServerTime(Action<bool, string>? callback) => SDKService.Instance.getServerTime(callback);

    /// <summary>
    /// The upload and both rank reads pass the same "normal", so a change to one belongs in all
    /// three.
    /// </summary>
    public void uploadScore(string name, int headID, float score) => SDKService.Instance.uploadRankInfo(name, headID, score, "normal");

    public void todayRankInfo(Action<bool, string>? back) => SDKService.Instance.TodayRank(back, "normal");

    public void totalRankInfo(Action<bool, string>? back) => SDKService.Instance.TotalRank(back, "normal");

    public string GetParam(KelvoParamsType pType, string defaultVal) => KelvoParamManager.Instance.GetParam(pType, defaultVal);

    public int GetParam_Int(KelvoParamsType pType, int defaultVal) => KelvoParamManager.Instance.GetParam_Int(pType, defaultVal);

    // Analytics

    public bool Analystic_EventCount(string eventID)
    {
        // Observers hear the event before the managers and even when there are none; the returned
        // bool speaks only for the managers.
        Action_OnEventCount?.Invoke(eventID, NoValues);
        return ToAll(m => m.EventCount(eventID));
    }

    public bool Analystic_EventCount(string eventID, string label)
    {
        // Observers take values as a map, so the label is wrapped under the key "label", while
        // managers get it as plain text.
        Action_OnEventCount?.Invoke(eventID, new Dictionary<string, object> { ["label"] = label });
        return ToAll(m => m.EventCount(eventID, label));
    }

    public bool Analystic_EventCount(string eventID, Dictionary<string, object> eventValues)
    {
        // The caller's own dictionary goes to the observers and to each manager in turn, so a
        // change made by one would show up in the next.
        Action_OnEventCount?.Invoke(eventID, eventValues);
        return ToAll(m => m.EventCount(eventID, eventValues));
    }

    /// <summary>
    /// Payments and the calls below go to the managers alone; Action_OnEventCount hears nothing of
    /// them.
    /// </summary>
    public bool Analystic_Payment(double cash, int currency, int channel) => ToAll(m => m.Payment(cash, currency, channel));

    public bool Analystic_Payment(double cash, string productID, int amount, double price, int channel) =>
        ToAll(m => m.Payment(cash, productID, amount, price, channel));

    public bool Analystic_BuyItem(string itemName, int number, double price) => ToAll(m => m.BuyItem(itemName, number, price));

    public bool Analystic_UseItem(string itemName, int number, double price) => ToAll(m => m.UseItem(itemName, number, price));

    public bool Analystic_BonusCount(int currency, int source) => ToAll(m => m.BonusCount(currency, source));

    public bool Analystic_PlayerLevel(int level) => ToAll(m => m.PlayerLevel(level));

    public bool Analystic_StartLevel(string levelName) => ToAll(m => m.StartLevel(levelName));

    public bool Analystic_FinishLevel(string levelName) => ToAll(m => m.FinishLevel(levelName));

    public bool Analystic_FailLevel(string levelName) => ToAll(m => m.FailLevel(levelName));

    public bool Analystic_OpenPage(string pageName) => ToAll(m => m.OpenPage(pageName));

    /// <summary>
    /// Gives the call to each manager in the order they were added and returns true if there was at
    /// least one, whatever the managers made of it. The array copy keeps the loop valid if a call
    /// changes the list; an exception from one manager stops the rest.
    /// </summary>
    private bool ToAll(Action<IAnalysticManager> call)
    {
        if (analysticOrder.Count == 0) return false;
        foreach (var m in analysticOrder.ToArray()) call(m);
        return true;
    }

    /// <summary>
    /// Drops the observers and lets the next instance to wake run the whole set-up again.
    /// </summary>
    private static void ResetStatics()
    {
        Action_OnEventCount = null;
        alreadyInitial = false;
    }
}
