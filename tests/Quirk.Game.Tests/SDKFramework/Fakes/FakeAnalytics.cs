/*
 * Turns each analytics call into one line in Calls, made of the concrete class name, the method
 * and the arguments in order. Subclasses add nothing but their name, which lets a test see both
 * which manager was reached and in what order. Nothing is kept in the instance apart from sdkInfo.
 */
using Quirk.Engine.Core;
using Quirk.Game.SDKFramework;

namespace Quirk.Game.Tests.SDKFramework.Fakes;

/// <summary>An analytics manager that writes down each call with its own name.</summary>
public abstract class FakeAnalytics : Behaviour, IAnalysticManager
{
    public SDKUnitInfo sdkInfo { get; set; } = new();

    /// <summary>
    /// The runtime type, not FakeAnalytics, so a subclass signs its own calls, as in
    /// "MoontonSDKManager.StartLevel level1".
    /// </summary>
    private string Me => GetType().Name;

    public void Initial(SDKUnitInfo info) => Calls.Add(Me + ".Initial");

    public void Payment(double cash, double currency, int channel) => Calls.Add($"{Me}.Payment {cash} {currency} {channel}");

    public void Payment(double cash, string productID, int amount, double price, int channel) =>
        Calls.Add($"{Me}.Payment {cash} {productID} {amount} {price} {channel}");

    public void BuyItem(string itemName, int number, double price) => Calls.Add($"{Me}.BuyItem {itemName} {number} {price}");

    public void UseItem(string itemName, int number, double price) => Calls.Add($"{Me}.UseItem {itemName} {number} {price}");

    public void BonusCount(int currency, int source) => Calls.Add($"{Me}.BonusCount {currency} {source}");

    public void PlayerLevel(int level) => Calls.Add($"{Me}.PlayerLevel {level}");

    public void StartLevel(string levelName) => Calls.Add($"{Me}.StartLevel {levelName}");

    public void FinishLevel(string levelName) => Calls.Add($"{Me}.FinishLevel {levelName}");

    public void FailLevel(string levelName) => Calls.Add($"{Me}.FailLevel {levelName}");

    public void OpenPage(string pageName) => Calls.Add($"{Me}.OpenPage {pageName}");

    public void EventCount(string eventID) => Calls.Add($"{Me}.EventCount {eventID}");

    public void EventCount(string eventID, string label) => Calls.Add($"{Me}.EventCount {eventID} {label}");

    /// <summary>
    /// The pairs are joined with commas in the dictionary's own order: a level entry of level3
    /// under LevelStart is written as "EventCount LevelStart level=level3".
    /// </summary>
    public void EventCount(string eventID, Dictionary<string, object> eventValues) =>
        Calls.Add($"{Me}.EventCount {eventID} {string.Join(",", eventValues.Select(p => p.Key + "=" + p.Value))}");
}
