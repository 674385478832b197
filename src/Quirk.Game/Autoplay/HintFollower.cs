using Quirk.Game.UI;

namespace Quirk.Game.Autoplay;

/// <summary>
/// Makes the move a hint draws, read from the drawn marks: a tap on the ring, the taps on the dots
/// in turn, or a stroke from the first dot through the others to the last. While the hint stays up
/// the marks are read again every frame, so a stroke follows them when the camera moves.
/// </summary>
public sealed class HintFollower
{
    /// <summary>The farthest the finger moves in a frame along a stroke.</summary>
    public const float StepPixels = 24f;

    /// <summary>Frames the finger rests at the end of a stroke before it lifts, so what it drags catches up.</summary>
    public const int HoldFrames = 4;

    public const float TapEvery = 0.45f;

    private readonly HintView view;
    private readonly int shown;
    private readonly string what;
    private List<Vector2> points;
    private int next;
    private bool pressed;
    private Vector2 finger;
    private int held;

    public HintFollower(HintView view, string what)
    {
        this.view = view;
        shown = view.shownCount;
        this.what = what;
        Kind = view.kind;
        Verb = view.verb;
        points = Read(view);
    }

    public MoveKind Kind { get; }
    public string Verb { get; }

    /// <summary>The marks' places as first read.</summary>
    public IReadOnlyList<Vector2> Points => points;

    public bool Done { get; private set; }

    /// <summary>The marks of the hint on show, in screen pixels, in the order of the move.</summary>
    public static List<Vector2> Read(HintView view) => view.Marks.Select(m => new Vector2(m.Position.X, m.Position.Y)).ToList();

    /// <summary>One frame of the move.</summary>
    public void Step(Autoplayer player)
    {
        if (Done || points.Count == 0)
        {
            Done = true;
            return;
        }
        if (view.Showing && view.shownCount == shown && view.Marks.Count == points.Count) points = Read(view);
        switch (Kind)
        {
            case MoveKind.Tap:
                player.Tap(points[0], what);
                Done = true;
                break;
            case MoveKind.Taps:
                if (next > 0 && player.SecondsSinceTap < TapEvery) return;
                if (next >= points.Count)
                {
                    Done = true;
                    return;
                }
                player.Tap(points[next++], what);
                break;
            default:
                Stroke(player);
                break;
        }
    }

    private void Stroke(Autoplayer player)
    {
        if (!pressed)
        {
            finger = points[0];
            player.Press(finger, what);
            pressed = true;
            next = 1;
            return;
        }
        if (next < points.Count)
        {
            var to = points[next];
            var gap = to - finger;
            var length = gap.Length();
            if (length <= StepPixels)
            {
                finger = to;
                next++;
            }
            else
            {
                finger += gap / length * StepPixels;
            }
            player.MoveFinger(finger);
            return;
        }
        if (held++ < HoldFrames)
        {
            player.MoveFinger(finger);
            return;
        }
        player.Release(finger, what);
        Done = true;
    }
}
