namespace Quirk.Game.SDKFramework;

/// <summary>A package's information, handed to its manager's Initial.</summary>
public sealed class SDKUnitInfo
{
    public string version = "";
}
