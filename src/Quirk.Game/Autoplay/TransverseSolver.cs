using Quirk.Game.Levels;
using Quirk.Game.Rules.Manipulation;

namespace Quirk.Game.Autoplay;

/// <summary>
/// Swipes each strip, the short way round, until its right candidate is in the middle, waiting for
/// every slide to settle between swipes. When every strip starts out right, a tap on a right
/// candidate (a release where it stands) asks for the test.
/// </summary>
public sealed class TransverseSolver : RuleSolver
{
    /// <summary>Screen pixels a swipe moves the finger.</summary>
    public const float SwipePixels = 160f;

    /// <summary>Seconds to wait before asking again when everything shows right and the chapter is still open.</summary>
    public const float RetryAfter = 2f;

    private TransverseJigsawRule? playing;
    private readonly FingerPath finger = new();

    public override Type RuleType => typeof(TransverseJigsawRule);

    public override void Play(IRule rule, Autoplayer player)
    {
        var carousel = (TransverseJigsawRule)rule;
        if (!ReferenceEquals(carousel, playing))
        {
            playing = carousel;
            finger.Reset();
        }
        var what = "Strips " + rule.ChapterId;
        if (finger.Follow(player, what)) return;
        if (player.RuleSeconds < 0.5f || player.SecondsSinceTap < 0.3f || !Settled(carousel)) return;
        var camera = Camera.Main;
        if (camera is null || NextSwipe(carousel) is not var (item, dx, check)) return;
        if (check && player.SecondsSinceTap < RetryAfter) return;
        var p = camera.WorldToScreenPoint(item.Transform.Position);
        var from = new Vector2(p.X, p.Y);
        var path = finger.Points;
        path.Clear();
        path.Add(from);
        path.Add(from + new Vector2(dx / 2, 0));
        path.Add(from + new Vector2(dx, 0));
        finger.Press(player, what);
    }

    public override Move? NextMove(IRule rule)
    {
        if (rule is not TransverseJigsawRule carousel || !Settled(carousel) || Camera.Main is not { } camera || NextSwipe(carousel) is not var (item, dx, check)) return null;
        var p = camera.WorldToScreenPoint(item.Transform.Position);
        var from = new Vector2(p.X, p.Y);
        if (check) return Move.Tap(MovePoint.At(from), "Tap a strip to check");
        return Move.Drag(t => MovePoint.At(from + new Vector2(dx * t, 0)), 6, "swipe", dx > 0 ? "Swipe this strip right" : "Swipe this strip left");
    }

    /// <summary>
    /// The strip to swipe, the short way round, until its right candidate is in the middle: the
    /// candidate in the middle and how far to swipe. When every strip shows its right one, a tap
    /// (a swipe of nothing) on the first asks for the test.
    /// </summary>
    private static (TransverseItem Item, float Dx, bool Check)? NextSwipe(TransverseJigsawRule carousel)
    {
        foreach (var strip in carousel.transverseMars)
        {
            var middle = Middle(strip);
            var right = strip.items.FindIndex(i => i.correct);
            if (middle < 0 || right < 0 || middle == right) continue;
            var n = strip.items.Count;
            // A swipe to the right brings in the candidate before; to the left, the one after.
            var toRight = (middle - right + n) % n <= (right - middle + n) % n;
            return (strip.items[middle], toRight ? SwipePixels : -SwipePixels, false);
        }
        var first = carousel.transverseMars.Find(s => Middle(s) >= 0);
        return first is null ? null : (first.items[Middle(first)], 0f, true);
    }

    /// <summary>The candidate standing in the middle, or -1.</summary>
    private static int Middle(TransverseMar strip)
    {
        for (var i = 0; i < strip.items.Count; i++)
            if (strip.items[i].Transform.LocalPosition.X == (strip.zero?.LocalPosition.X ?? 0)) return i;
        return -1;
    }

    /// <summary>Every candidate stands on one of its strip's three places: no slide is under way.</summary>
    private static bool Settled(TransverseJigsawRule carousel)
    {
        foreach (var strip in carousel.transverseMars)
        {
            var l = strip.left?.LocalPosition.X ?? 0;
            var z = strip.zero?.LocalPosition.X ?? 0;
            var r = strip.right?.LocalPosition.X ?? 0;
            foreach (var item in strip.items)
            {
                var x = item.Transform.LocalPosition.X;
                if (x != l && x != z && x != r) return false;
            }
        }
        return true;
    }
}
