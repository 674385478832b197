/*
 * Settles purchases on the spot, giving back the requested item and the outcome set in Succeeds.
 */
using Quirk.Engine.Core;
using Quirk.Game.SDKFramework;

namespace Quirk.Game.Tests.SDKFramework.Fakes;

/// <summary>A store whose purchases succeed or fail as told, at once.</summary>
public sealed class KelvoIAPSDKManager : Behaviour, IPurchasingManager
{
    /// <summary>
    /// Shared by all instances and kept between tests, so a test that turns it off relies on a
    /// later reset.
    /// </summary>
    public static bool Succeeds = true;

    public SDKUnitInfo sdkInfo { get; set; } = new();

    public void Initial(SDKUnitInfo info, List<ItemUnit> itemsList) => Calls.Add("IAP.Initial " + itemsList.Count);

    public void PurchaseItem(string itemID, Action<bool, string>? callback)
    {
        Calls.Add("IAP.Purchase " + itemID);
        callback?.Invoke(Succeeds, itemID);
    }

    public void RestorePurchase(Action<bool, string>? callback) => callback?.Invoke(true, "restored");
}
