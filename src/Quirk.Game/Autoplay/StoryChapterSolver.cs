using Quirk.Game.Levels;

namespace Quirk.Game.Autoplay;

/// <summary>What the staged story chapters' solvers share: taps paced like a player's, and the answer buttons bound in the scene.</summary>
public abstract class StoryChapterSolver : RuleSolver
{
    /// <summary>The pause between two taps.</summary>
    public const float TapEvery = 1f;

    private SceneObject? seen;
    private float seenSince;

    protected static bool Ready(Autoplayer player) => player.RuleSeconds >= TapEvery && player.SecondsSinceTap >= TapEvery;

    protected static bool Showing(List<SceneObject> list, int index)
        => index < list.Count && list[index] is { } o && o.ActiveInHierarchy;

    /// <summary>Whether <paramref name="panel"/> has been up long enough to be read: a player looks before tapping.</summary>
    protected bool Read(SceneObject panel, Autoplayer player)
    {
        if (!ReferenceEquals(panel, seen))
        {
            seen = panel;
            seenSince = player.RuleSeconds;
        }
        return player.RuleSeconds - seenSince >= TapEvery;
    }

    protected static void TapScreen(Autoplayer player, string what)
        => player.Tap(new Vector2(Screen.Width / 2f, Screen.Height / 2f), what);

    /// <summary>The first active button under <paramref name="panel"/> whose press calls <paramref name="method"/> with this argument.</summary>
    protected static Button? BoundTo(SceneObject panel, string method, Func<PersistentCall, bool> argument)
    {
        foreach (var button in panel.GetComponentsInChildren<Button>())
        {
            for (var i = 0; i < button.onClick.PersistentCallCount; i++)
            {
                var call = button.onClick.GetPersistentCall(i);
                if (call.method == method && argument(call)) return button;
            }
        }
        return null;
    }

    /// <summary>Every active button under <paramref name="panel"/> whose press calls <paramref name="method"/>, in hierarchy order.</summary>
    protected static List<Button> AllBoundTo(SceneObject panel, string method)
    {
        var found = new List<Button>();
        foreach (var button in panel.GetComponentsInChildren<Button>())
        {
            for (var i = 0; i < button.onClick.PersistentCallCount; i++)
            {
                if (button.onClick.GetPersistentCall(i).method != method) continue;
                found.Add(button);
                break;
            }
        }
        return found;
    }

    /// <summary>The right answer, or with mistakes on a wrong one the first time.</summary>
    protected static Button? Answer(IRule rule, SceneObject panel, Autoplayer player)
    {
        var wrong = BoundTo(panel, "ClickOption", c => !c.boolArgument);
        if (wrong is not null && player.TakeMistake(rule, "a wrong answer")) return wrong;
        return RightAnswer(panel);
    }

    protected static Button? RightAnswer(SceneObject panel) => BoundTo(panel, "ClickOption", c => c.boolArgument);
}
