using System.Globalization;
using Quirk.Engine.InputSystem;
using Quirk.Game.App;
using Quirk.Game.Data;
using Quirk.Game.Levels;
using Quirk.Game.SDKFramework;
using Quirk.Game.SDKFramework.EngineAds;
using Quirk.Game.UI;

namespace Quirk.Game.Autoplay;

/// <summary>
/// A player built into the game: it looks at the open result screen or chapter and taps where a
/// player would, through the world's input queue. It never calls the game's rules or screens.
/// </summary>
public sealed class Autoplayer
{
    private readonly World world;
    private readonly Dictionary<Type, RuleSolver> rules;
    // FinalUI stands behind "ChapterFinalUI" and the one-button notice behind "FailureGame".
    private readonly List<ScreenSolver> screens =
    [
        new VictorySolver(),
        new FailureSolver(),
        new PressSolver<ChapterFinalUI>(GameConst.FAILURE, s => s.nextButton, failure: true),
        new GallerySolver(),
        new EndingSolver(),
    ];
    private readonly HintTaker hints = new();
    private readonly HashSet<(string Chapter, string What)> mistakesMade = new();
    private object? watched;
    private object? screenLastLook;
    private double watchedSince;
    private double lastTap = double.NegativeInfinity;

    private Autoplayer(World world, AutoplayOptions options)
    {
        this.world = world;
        Options = options;
        rules = Solvers.Make();
    }

    public AutoplayOptions Options { get; }

    /// <summary>The levels replayed from the gallery in this lap of the road.</summary>
    public HashSet<string> Replayed { get; } = new(StringComparer.Ordinal);

    /// <summary>Every finished level of this lap has been replayed.</summary>
    public bool GalleryLapDone { get; set; }

    /// <summary>The hints taken and the coins they cost.</summary>
    public HintTaker Hints => hints;

    /// <summary>Plays rules of the solver's kind from now on (in place of any solver for that kind).</summary>
    public void AddSolver(RuleSolver solver)
    {
        rules[solver.RuleType] = solver;
        added.Add(solver.RuleType);
    }

    private readonly HashSet<Type> added = new();

    // A won level is gone: the solvers that played it start afresh, so none keeps a rule of it (and the level with it).
    private void FreshSolvers()
    {
        foreach (var (type, solver) in rules.ToList())
            if (!added.Contains(type)) rules[type] = (RuleSolver)Activator.CreateInstance(solver.GetType())!;
    }

    /// <summary>Failure screens seen so far (each showing once).</summary>
    public int Failures { get; private set; }

    /// <summary>Victory screens seen so far.</summary>
    public int Victories { get; private set; }

    /// <summary>Why the player stopped (enough victories, or a rule it cannot play); null while it plays.</summary>
    public string? StoppedBecause { get; private set; }

    /// <summary>Game seconds since the chapter or screen being played was first seen.</summary>
    public float RuleSeconds => (float)(Now - watchedSince);

    public float SecondsSinceTap => (float)(Now - lastTap);

    /// <summary>It stopped at a rule it has no player for.</summary>
    public bool CouldNotPlay { get; private set; }

    public bool EnoughVictories => Options.Levels is { } n && Victories >= n;

    private double Now => world.Clock.SinceStart;

    /// <summary>Starts playing in this world; it looks at the game at the end of every frame.</summary>
    public static Autoplayer Start(World world, AutoplayOptions options)
    {
        var player = new Autoplayer(world, options);
        world.FrameEnded += player.Look;
        SDKBinding.Action_OnEventCount += player.OnEventCount;
        LevelAction.A_ChapterFail += player.OnChapterFail;
        return player;
    }

    /// <summary>A press and release at a point in screen pixels; the release lands a frame after the press.</summary>
    public void Tap(Vector2 screenPoint, string what)
    {
        world.InputQueue.Enqueue(InputEvent.Down(0, screenPoint));
        world.InputQueue.Enqueue(InputEvent.Up(0, screenPoint));
        lastTap = Now;
        Note("tap", screenPoint, what);
    }

    /// <summary>Puts the first finger down and keeps it there until <see cref="Release"/>.</summary>
    public void Press(Vector2 screenPoint, string what)
    {
        world.InputQueue.Enqueue(InputEvent.Down(0, screenPoint));
        lastTap = Now;
        Note("press", screenPoint, what);
    }

    /// <summary>Moves the pressed finger.</summary>
    public void MoveFinger(Vector2 screenPoint) => world.InputQueue.Enqueue(InputEvent.Move(0, screenPoint));

    public void Release(Vector2 screenPoint, string what)
    {
        world.InputQueue.Enqueue(InputEvent.Up(0, screenPoint));
        Note("release", screenPoint, what);
    }

    private void Note(string action, Vector2 at, string what)
    {
        if (Options.LogActions) Log.Plain(string.Create(CultureInfo.InvariantCulture, $"autoplay: {action} {at.X:0},{at.Y:0} {what}"));
    }

    /// <summary>
    /// With mistakes on: true the first time a solver asks for this mistake in this chapter since
    /// the last victory, and the mistake is logged; a solver that hears true makes its one wrong
    /// move, then solves. The failure screen's try-again makes the level again, so the chapter
    /// comes back in a new copy of its level: the mistakes made are kept until the level is won.
    /// Give the same <paramref name="what"/> for the same mistake.
    /// </summary>
    public bool TakeMistake(IRule rule, string what)
    {
        if (!Options.Mistakes || !mistakesMade.Add((rule.ChapterId, what))) return false;
        if (Options.LogActions) Log.Plain("autoplay: mistake in " + rule.ChapterId + ": " + what);
        return true;
    }

    /// <summary>Taps the middle of a control.</summary>
    public void Tap(Component control, string what) => Tap(ScreenPoint(control), what);

    public void CountVictory()
    {
        Victories++;
        mistakesMade.Clear();
        FreshSolvers();
        Log.Plain("autoplay: victory " + Victories.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Stops after enough victories and ends the run.</summary>
    public void Finish()
    {
        Log.Plain("autoplay: " + Victories.ToString(CultureInfo.InvariantCulture) + " victories, the run ends");
        Stop("done");
        Application.Quit();
    }

    private void Stop(string because)
    {
        StoppedBecause ??= because;
        world.FrameEnded -= Look;
        SDKBinding.Action_OnEventCount -= OnEventCount;
        LevelAction.A_ChapterFail -= OnChapterFail;
    }

    private void Look()
    {
        // While a video is up nothing under it can be played: it is watched to its end and closed.
        if (CloseVideo()) return;
        var ui = UIManager.instance;
        if (ui is not null)
        {
            foreach (var solver in screens)
            {
                if (solver.Showing(ui) is not { } screen) continue;
                // Each opening of a screen is new, even the same screen again with nothing else seen between.
                var first = !ReferenceEquals(screen, screenLastLook);
                screenLastLook = screen;
                if (first) Watch(screen, fresh: true);
                if (first && solver.IsFailure)
                {
                    Failures++;
                    Log.Plain("autoplay: " + OpenChapterId() + ": " + solver.Name + " opened");
                }
                if (RuleSeconds > Options.ChapterLimitSeconds)
                {
                    GiveUp(string.Create(CultureInfo.InvariantCulture, $"autoplay: the screen {solver.Name} is still up after {Options.ChapterLimitSeconds:0} s; stopping"), "stuck on " + solver.Name);
                    return;
                }
                solver.Play(screen, first, this);
                return;
            }
        }
        screenLastLook = null;
        if (GameManager.instance?.eAppState != EAppState.game) return;
        var rule = OpenRule();
        if (rule is null) return;
        Watch(rule);
        if (!rules.TryGetValue(rule.GetType(), out var ruleSolver))
        {
            GiveUp("autoplay: cannot play the rule " + rule.GetType().Name + " of chapter " + rule.ChapterId + "; stopping", "cannot play " + rule.GetType().Name);
            return;
        }
        if (RuleSeconds > Options.ChapterLimitSeconds)
        {
            GiveUp(string.Create(CultureInfo.InvariantCulture, $"autoplay: chapter {rule.ChapterId} ({rule.GetType().Name}) is still open after {Options.ChapterLimitSeconds:0} s; stopping"), "stuck in " + rule.ChapterId);
            return;
        }
        if (Options.Hints && hints.Play(rule, this)) return;
        ruleSolver.Play(rule, this);
    }

    private HouseAd? closing;

    /// <summary>True while one of our videos is up; its close button is pressed once it has come in full.</summary>
    private bool CloseVideo()
    {
        var ad = HouseAd.Find(world);
        if (ad is not { IsOpen: true })
        {
            closing = null;
            return false;
        }
        if (ad.CountdownOver && ad.elapsed >= ad.seconds + HouseAd.PopSeconds && !ReferenceEquals(closing, ad) && ad.closeButton is { } close)
        {
            closing = ad;
            Log.Plain("autoplay: the video has played to the end; closing it");
            Tap(close, "video close");
        }
        return true;
    }

    private void GiveUp(string error, string because)
    {
        Log.Error(error);
        CouldNotPlay = true;
        Stop(because);
        Application.Quit();
    }

    /// <summary>Notes what is being played; true when it is new.</summary>
    private bool Watch(object what, bool fresh = false)
    {
        if (!fresh && ReferenceEquals(what, watched)) return false;
        watched = what;
        watchedSince = Now;
        lastTap = double.NegativeInfinity;
        return true;
    }

    // The failure road as the player sees it, logged so that a run shows each failure before its win.
    private void OnEventCount(string eventID, IReadOnlyDictionary<string, object> values)
    {
        if (eventID != "LevelFail") return;
        var level = values.TryGetValue("level", out var v) ? " (" + v + ")" : "";
        Log.Plain("autoplay: " + OpenChapterId() + ": LevelFail reported" + level);
    }

    private void OnChapterFail(string chapterid) => Log.Plain("autoplay: " + chapterid + ": the chapter is reset");

    private static string OpenChapterId() => OpenRule()?.ChapterId ?? "no chapter";

    private static IRule? OpenRule()
    {
        var level = LevelManager.instance?.levelBase;
        if (!EngineObject.Alive(level) || level.levelData is null) return null;
        foreach (var chapter in level.levelData.chapters)
            if (EngineObject.Alive(chapter) && chapter.SceneObject.ActiveInHierarchy && EngineObject.Alive(chapter.rule)) return chapter.rule;
        return null;
    }

    /// <summary>The middle of a UI control in screen pixels.</summary>
    public static Vector2 ScreenPoint(Component control)
    {
        if (control.Transform is not RectTransform rect) return Vector2.Zero;
        Span<Vector3> corners = stackalloc Vector3[4];
        rect.GetWorldCorners(corners);
        var middle = (corners[0] + corners[2]) / 2;
        var canvas = control.GetComponentInParent<Canvas>();
        return RectTransformUtility.WorldToScreenPoint(canvas?.EventCamera, middle);
    }
}
