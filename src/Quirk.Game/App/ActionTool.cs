/*
 * Delegate hooks that callers subscribe to and invoke directly, emptied together by the registered
 * reset, and a coroutine that runs an action after a wait.
 */
using System.Collections;

namespace Quirk.Game.App;

/// <summary>The game-wide hooks: entering the game, game start, pause, game over.</summary>
public static class ActionTool
{
    public static Action? A_EnteGame;
    public static Action? A_GameStart;
    public static Action? A_GamePause;
    public static Action<GameState.GameResults>? A_GameOver;

    /// <summary>
    /// Runs before the first use of a hook, so the reset is registered before anything can
    /// subscribe.
    /// </summary>
    static ActionTool() => StaticState.Register(ResetStatics);

    public static IEnumerator DelayedFunction(Action? action, float delaySeconds)
    {
        yield return Wait.Seconds(delaySeconds);
        action?.Invoke();
    }

    private static void ResetStatics()
    {
        A_EnteGame = null;
        A_GameStart = null;
        A_GamePause = null;
        A_GameOver = null;
    }
}
