using System.Globalization;
using Quirk.Engine.InputSystem;
using Quirk.Game.App;
using Quirk.Game.Levels;

namespace Quirk.Game.Autoplay;

/// <summary>
/// A player built into the game: it looks at the open chapter or result screen and taps where a
/// player would, through the world's input queue. It never calls the game's rules.
/// </summary>
public sealed class Autoplayer
{
    private readonly World world;
    private readonly Dictionary<Type, RuleSolver> solvers = new();
    private object? watched;
    private double watchedSince;
    private double lastTap = double.NegativeInfinity;

    private Autoplayer(World world, AutoplayOptions options)
    {
        this.world = world;
        Options = options;
        foreach (var s in new RuleSolver[] { new TransitionSolver() }) solvers[s.RuleType] = s;
    }

    public AutoplayOptions Options { get; }

    /// <summary>Victory screens seen so far.</summary>
    public int Victories { get; private set; }

    /// <summary>Set when the player has stopped: the level count was reached or a rule could not be played.</summary>
    public string? StoppedBecause { get; private set; }

    /// <summary>Game seconds since the chapter or screen being played was first seen.</summary>
    public float RuleSeconds => (float)(Now - watchedSince);

    public float SecondsSinceTap => (float)(Now - lastTap);

    private double Now => world.Clock.SinceStart;

    /// <summary>Starts playing in this world; it looks at the game at the end of every frame.</summary>
    public static Autoplayer Start(World world, AutoplayOptions options)
    {
        var player = new Autoplayer(world, options);
        world.FrameEnded += player.Look;
        return player;
    }

    public void Stop(string because)
    {
        if (StoppedBecause is not null) return;
        StoppedBecause = because;
        world.FrameEnded -= Look;
    }

    /// <summary>A press and release at a point in screen pixels; the release lands a frame after the press.</summary>
    public void Tap(Vector2 screenPoint, string what)
    {
        world.InputQueue.Enqueue(InputEvent.Down(0, screenPoint));
        world.InputQueue.Enqueue(InputEvent.Up(0, screenPoint));
        lastTap = Now;
        if (Options.LogActions)
            Log.Plain(string.Create(CultureInfo.InvariantCulture, $"autoplay: tap {screenPoint.X:0},{screenPoint.Y:0} {what}"));
    }

    private void Look()
    {
        var gm = GameManager.instance;
        if (gm is null || gm.eAppState != EAppState.game) return;
        var rule = OpenRule();
        if (rule is null) return;
        Watch(rule);
        if (!solvers.TryGetValue(rule.GetType(), out var solver))
        {
            Log.Error("autoplay: no player for the rule " + rule.GetType().Name + " of chapter " + rule.ChapterId + "; stopping");
            Stop("cannot play " + rule.GetType().Name);
            Application.Quit();
            return;
        }
        solver.Play(rule, this);
    }

    private void Watch(object what)
    {
        if (ReferenceEquals(what, watched)) return;
        watched = what;
        watchedSince = Now;
        lastTap = double.NegativeInfinity;
    }

    private static IRule? OpenRule()
    {
        var level = LevelManager.instance?.levelBase;
        if (!EngineObject.Alive(level) || level.levelData is null) return null;
        foreach (var chapter in level.levelData.chapters)
            if (EngineObject.Alive(chapter) && chapter.SceneObject.ActiveInHierarchy && EngineObject.Alive(chapter.rule)) return chapter.rule;
        return null;
    }
}
