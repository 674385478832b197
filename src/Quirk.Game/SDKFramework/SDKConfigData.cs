namespace Quirk.Game.SDKFramework;

/// <summary>Which packages a build uses, and its purchasable items.</summary>
public sealed class SDKConfigData
{
    public List<ItemUnit> itemsDataList = new();
    public List<SDKUnitState> allState = new();

    public List<SDKUnitState> GetAllSDKState() => allState;
}
