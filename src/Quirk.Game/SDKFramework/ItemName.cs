namespace Quirk.Game.SDKFramework;

/// <summary>An index into the item list.</summary>
public enum ItemName
{
    Item1 = 0,
    Item2 = 1,
    Item3 = 2,
    Item4 = 3,
    Item5 = 4,
}
