namespace Quirk.Game.Autoplay;

/// <summary>The game's solvers, one for each kind of rule.</summary>
public static class Solvers
{
    /// <summary>A new one of every solver class of the game that can be made without arguments, by the rule type it plays.</summary>
    public static Dictionary<Type, RuleSolver> Make()
    {
        var made = new Dictionary<Type, RuleSolver>();
        foreach (var t in typeof(RuleSolver).Assembly.GetTypes())
        {
            if (!t.IsSubclassOf(typeof(RuleSolver)) || t.IsAbstract || t.GetConstructor(Type.EmptyTypes) is null) continue;
            var solver = (RuleSolver)Activator.CreateInstance(t)!;
            made[solver.RuleType] = solver;
        }
        return made;
    }
}
