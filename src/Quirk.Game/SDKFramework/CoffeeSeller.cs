namespace Quirk.Game.SDKFramework;

/// <summary>A seller in the price test: its level, the increment its next level brings, its price.</summary>
public struct CoffeeSeller
{
    public int lv;
    public double pAdd;
    public double price;
}
