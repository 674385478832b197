/*
 * Forwards game events such as payments, levels, items and counted events to the static analytics
 * agent, mostly by reordering or converting arguments. Initial stores the unit info and starts the
 * agent; after that, Update polls the stored preferences so that a device id arriving late still
 * reaches it. The only state that steers calls is the current page name and the last device id
 * passed on.
 */
using System.Globalization;
using Quirk.Game.Net;

namespace Quirk.Game.SDKFramework;

/// <summary>The analytics package: each call goes to the analytics agent, with one page timed at a time.</summary>
public sealed class AnalyticsSDKManager : Behaviour, IAnalysticManager
{
    public string curActivePage = "";

    /// <summary>
    /// The id last handed to the agent; PassDeviceId compares against it, so polling on every
    /// update calls the agent only when the stored id changes.
    /// </summary>
    private string deviceId = "";

    public SDKUnitInfo sdkInfo { get; set; } = new();

    public void Initial(SDKUnitInfo info)
    {
        sdkInfo = info;
        AnalyticsSDKInit();
    }

    public void AnalyticsSDKInit()
    {
        AnalyticsAgent.Start(SDKData.ANALYTICS_KEY_ANDROID, SDKData.APP_CHANNEL);
        PassDeviceId();
    }

    // The agent sends only under the device id the game server issued, which arrives after start.
    protected override void Update() => PassDeviceId();

    public void OpenPage(string newPageName)
    {
        // Reopening the current page sends nothing, so its timing is not split. Going from "shop"
        // to "map" ends "shop" before "map" begins.
        if (newPageName == curActivePage) return;
        Log.Plain("结束：" + curActivePage + "  开始:" + newPageName);
        if (curActivePage != "") PageEnd(curActivePage);
        curActivePage = newPageName;
        PageBegin(newPageName);
    }

    /// <summary>
    /// Called directly, this leaves curActivePage unchanged, so a later OpenPage still ends the
    /// page it recorded itself.
    /// </summary>
    public void PageBegin(string pageName) => AnalyticsAgent.OnPageStart(pageName);

    public void PageEnd(string pageName) => AnalyticsAgent.OnPageEnd(pageName);

    /// <summary>
    /// The agent takes the channel second, before the currency; swapping the numbers could still
    /// compile through implicit conversion.
    /// </summary>
    public void Payment(double cash, double currency, int channel) => AnalyticsAgent.Pay(cash, channel, currency);

    public void Payment(double cash, string productID, int amount, double price, int channel) => AnalyticsAgent.Pay(cash, channel, productID, amount, price);

    public void BuyItem(string itemName, int number, double price) => AnalyticsAgent.Buy(itemName, number, price);

    public void UseItem(string itemName, int number, double price) => AnalyticsAgent.Use(itemName, number, price);

    public void PlayerLevel(int level) => AnalyticsAgent.SetPlayerLevel(level);

    public void StartLevel(string levelName) => AnalyticsAgent.StartLevel(levelName);

    public void FinishLevel(string levelName) => AnalyticsAgent.FinishLevel(levelName);

    public void FailLevel(string levelName) => AnalyticsAgent.FailLevel(levelName);

    public void EventCount(string eventID) => AnalyticsAgent.Event(eventID);

    public void EventCount(string eventID, string label) => AnalyticsAgent.Event(eventID, label);

    public void EventCount(string eventID, Dictionary<string, object> eventValues)
    {
        var values = new Dictionary<string, string>(eventValues.Count);
        // Values become culture-independent text: 1.5 is sent as "1.5" even where the device
        // writes a decimal comma, and null becomes empty text.
        foreach (var (key, value) in eventValues) values[key] = ValueText(value);
        AnalyticsAgent.Event(eventID, values);
    }

    public void BonusCount(int currency, int source) => AnalyticsAgent.Bonus(currency, source);

    /// <summary>A value as text: a number's decimal digits (invariant), a text as it is.</summary>
    internal static string ValueText(object? value) => Convert.ToString(value, CultureInfo.InvariantCulture) ?? "";

    private void PassDeviceId()
    {
        var id = Prefs.GetString(SDKService.UdidKey, "");
        if (id == deviceId) return;
        deviceId = id;
        AnalyticsAgent.SetDeviceId(id);
    }
}
