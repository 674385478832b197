namespace Quirk.Game.Rules.Manipulation;

/// <summary>
/// One strip of the carousel: one candidate in the middle, those before it parked on the left and
/// those after it on the right. A released candidate slides out and its neighbour slides in.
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

    /// <summary>A candidate was let go: moved right, the previous one comes in from the left; moved left, the next from the right.</summary>
    public void OnDragChanged(TransverseItem target)
    {
        var x = target.Transform.LocalPosition.X;
        if (x == 0)
        {
            Slide(target.Transform, 0, SettleSeconds);
            JudgeCorrect(target);
            return;
        }
        var toRight = x > 0;
        Quirk.Engine.Audio.Audio.Play(Audio.GameSounds.Snap);
        Slide(target.Transform, toRight ? RightX : LeftX, SlideSeconds);
        var next = FindNext(target, toRight);
        var t = next.Transform;
        Tween.Kill(t);
        t.LocalPosition = new Vector3(toRight ? LeftX : RightX, t.LocalPosition.Y, 0);
        Slide(t, ZeroX, SlideSeconds);
        JudgeCorrect(next);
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
