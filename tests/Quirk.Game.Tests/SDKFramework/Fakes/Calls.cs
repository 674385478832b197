namespace Quirk.Game.Tests.SDKFramework.Fakes;

/// <summary>What the fake managers were asked, in order, across all of them.</summary>
public static class Calls
{
    public static readonly List<string> Made = new();

    public static void Add(string call) => Made.Add(call);
}
