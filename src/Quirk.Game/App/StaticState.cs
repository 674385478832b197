namespace Quirk.Game.App;

/// <summary>
/// The game's static state, put back in one call. Every class that keeps some (hooks, listeners,
/// singletons, the service facade's flags, settings a host hands in) registers how to reset it
/// from its static constructor, so a class is on the list as soon as anything has used it, and
/// <see cref="ResetAll"/> puts every one back to its first value: a new world in the same process,
/// and every test, start as a fresh run would. Caches that may stay are named in the test of this.
/// </summary>
public static class StaticState
{
    private static readonly object Gate = new();
    private static readonly List<Action> Resets = new();

    /// <summary>Adds a class's reset; called from its static constructor.</summary>
    public static void Register(Action reset)
    {
        lock (Gate) Resets.Add(reset);
    }

    /// <summary>Runs every registered reset, in the order the classes were first used.</summary>
    public static void ResetAll()
    {
        Action[] resets;
        lock (Gate) resets = Resets.ToArray();
        foreach (var r in resets) r();
    }
}
