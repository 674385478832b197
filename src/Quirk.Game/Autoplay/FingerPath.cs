namespace Quirk.Game.Autoplay;

/// <summary>One press of the first finger along a planned path, a point a frame, then the lift.</summary>
public sealed class FingerPath
{
    private int next;

    /// <summary>The points, in screen pixels; the first is where the finger goes down.</summary>
    public List<Vector2> Points { get; } = new();

    /// <summary>The finger is down on this path.</summary>
    public bool Pressed { get; private set; }

    /// <summary>Puts the finger down on the first point, if there is one.</summary>
    public void Press(Autoplayer player, string what)
    {
        if (Points.Count == 0) return;
        player.Press(Points[0], what);
        next = 1;
        Pressed = true;
    }

    /// <summary>
    /// While pressed: moves to the next point, or lifts at the last one (at once when
    /// <paramref name="lift"/>); true when it acted this frame.
    /// </summary>
    public bool Follow(Autoplayer player, string what, bool lift = false)
    {
        if (!Pressed) return false;
        if (next < Points.Count && !lift)
        {
            player.MoveFinger(Points[next++]);
            return true;
        }
        player.Release(Points[Math.Min(next, Points.Count) - 1], what);
        Pressed = false;
        return true;
    }

    /// <summary>Forgets the press (a new chapter).</summary>
    public void Reset()
    {
        Pressed = false;
        Points.Clear();
    }
}
