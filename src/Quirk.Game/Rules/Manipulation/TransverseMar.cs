namespace Quirk.Game.Rules.Manipulation;

/// <summary>
/// One strip of the carousel: one candidate in the middle, those before it parked on the left and
/// those after it on the right. While a candidate is dragged its two neighbours keep beside it, one
/// parking distance away, so the strip never shows a gap; released, it slides out and the neighbour
/// on the side it left slides in with it, edge to edge.
/// </summary>
public sealed class TransverseMar : Behaviour
{
    /// <summary>The candidates in carousel order.</summary>
    public List<TransverseItem> items = new();

    /// <summary>Its local x is the parking place on the left.</summary>
    public Transform? left;

    /// <summary>Its local x is the middle, shown place (0).</summary>
    public Transform? zero;

    /// <summary>Its local x is the parking place on the right.</summary>
    public Transform? right;

    public const float SlideSeconds = 0.5f;
    public const float SettleSeconds = 1f;

    private float LeftX => left?.LocalPosition.X ?? 0;
    private float ZeroX => zero?.LocalPosition.X ?? 0;
    private float RightX => right?.LocalPosition.X ?? 0;

    /// <summary>A random candidate in the middle, from the world's one random source.</summary>
    public void OnInitialized()
    {
        if (items.Count == 0) return;
        var middle = World.Current.Random.Next(0, items.Count);
        for (var k = 0; k < items.Count; k++)
        {
            var t = items[k].Transform;
            var x = k < middle ? LeftX : k == middle ? ZeroX : RightX;
            t.LocalPosition = new Vector3(x, t.LocalPosition.Y, 0);
        }
    }

    /// <summary>Keeps the dragged candidate's neighbours beside it: the previous one a parking distance to its left, the next to its right.</summary>
    public void FollowDrag(TransverseItem dragged)
    {
        var x = dragged.Transform.LocalPosition.X;
        var before = FindNext(dragged, true);
        var after = FindNext(dragged, false);
        // With two candidates the one neighbour goes on the side the dragged one has left.
        if (ReferenceEquals(before, after)) Place(before, x > 0 ? x + LeftX - ZeroX : x + RightX - ZeroX);
        else
        {
            Place(before, x + LeftX - ZeroX);
            Place(after, x + RightX - ZeroX);
        }
    }

    private void Place(TransverseItem item, float x)
    {
        if (!Alive(item)) return;
        var t = item.Transform;
        Tween.Kill(t);
        t.LocalPosition = new Vector3(x, t.LocalPosition.Y, 0);
    }

    /// <summary>
    /// A candidate was let go: moved right, the previous one comes in from the left; moved left, the
    /// next from the right, from beside it, so the two slide together. The other neighbour goes back to its side.
    /// </summary>
    public void OnDragChanged(TransverseItem target)
    {
        var x = target.Transform.LocalPosition.X;
        var before = FindNext(target, true);
        var after = FindNext(target, false);
        if (x == 0)
        {
            Slide(target.Transform, 0, SettleSeconds);
            Park(before, LeftX);
            if (!ReferenceEquals(before, after)) Park(after, RightX);
            JudgeCorrect(target);
            return;
        }
        var toRight = x > 0;
        Quirk.Engine.Audio.Audio.Play(Audio.GameSounds.Snap);
        Slide(target.Transform, toRight ? RightX : LeftX, SlideSeconds);
        var next = toRight ? before : after;
        var other = toRight ? after : before;
        if (!ReferenceEquals(other, next)) Park(other, toRight ? RightX : LeftX);
        var t = next.Transform;
        Tween.Kill(t);
        t.LocalPosition = new Vector3(x + (toRight ? LeftX : RightX) - ZeroX, t.LocalPosition.Y, 0);
        Slide(t, ZeroX, SlideSeconds);
        JudgeCorrect(next);
    }

    private void Park(TransverseItem item, float x)
    {
        if (!Alive(item) || item.Transform.LocalPosition.X == x) return;
        Slide(item.Transform, x, SlideSeconds);
    }

    /// <summary>The neighbour in carousel order, wrapping round: the previous one with <paramref name="left"/>, else the next.</summary>
    public TransverseItem FindNext(TransverseItem target, bool left)
    {
        var i = items.IndexOf(target);
        if (i < 0) return target;
        if (left) return items[i == 0 ? items.Count - 1 : i - 1];
        return items[i == items.Count - 1 ? 0 : i + 1];
    }

    /// <summary>A right candidate coming in asks the rule whether the whole picture is right.</summary>
    public void JudgeCorrect(TransverseItem next)
    {
        if (!next.correct) return;
        Transform.Parent?.Parent?.SceneObject.GetComponent<TransverseJigsawRule>()?.JudgeCorrect(this);
    }

    private static void Slide(Transform t, float x, float seconds) => Tween.LocalMoveX(t, x, seconds);
}
