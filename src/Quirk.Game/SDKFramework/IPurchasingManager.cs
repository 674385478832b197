/*
 * Lets SDKBinding sell and restore items; success from PurchaseItem makes it store the
 * AlreadyPurchase mark.
 */
namespace Quirk.Game.SDKFramework;

public interface IPurchasingManager
{
    SDKUnitInfo sdkInfo { get; set; }

    void Initial(SDKUnitInfo info, List<ItemUnit> itemsList);

    void PurchaseItem(string itemID, Action<bool, string>? callback);

    void RestorePurchase(Action<bool, string>? callback);
}
