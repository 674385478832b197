/*
 * Holds the details of an item for sale in public fields that stay changeable after construction,
 * which is why SDKBinding hands out clones.
 */
namespace Quirk.Game.SDKFramework;

/// <summary>One purchasable item.</summary>
public sealed class ItemUnit
{
    public string displayName = "";
    public string itemID = "";
    public string description = "";
    public int currencyNumber;
    public double price;

    public ItemUnit()
    {
    }

    public ItemUnit(string itemID, string displayName, int currencyNumber, double price, string description)
    {
        this.itemID = itemID;
        this.displayName = displayName;
        this.currencyNumber = currencyNumber;
        this.price = price;
        this.description = description;
    }

    /// <summary>
    /// Passes the fields through the constructor, so a field added to the class must be added there
    /// and here, or copies lose it.
    /// </summary>
    public ItemUnit Clone() => new(itemID, displayName, currencyNumber, price, description);
}
