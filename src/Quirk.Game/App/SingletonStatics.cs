namespace Quirk.Game.App;

/// <summary>Forgets every singleton instance, for a new world in the same process.</summary>
internal static class SingletonStatics
{
    private static readonly object Gate = new();
    private static readonly List<Action> Resets = new();

    public static void Add(Action reset)
    {
        lock (Gate) Resets.Add(reset);
    }

    public static void ResetAll()
    {
        Action[] resets;
        lock (Gate) resets = Resets.ToArray();
        foreach (var r in resets) r();
    }
}
