using Quirk.Game.Levels;
using Quirk.Game.Rules.Manipulation;

namespace Quirk.Game.Autoplay;

/// <summary>
/// Taps to bring the camera in, waits until it has arrived, then rubs the picture row by row on
/// screen, the rows a brush's radius apart, until the rule has had enough; each further pass is
/// shifted by half a row.
/// </summary>
public sealed class EraseSolver : RuleSolver
{
    /// <summary>Tap again when the camera has not come in by then.</summary>
    public const float RetryTapAfter = 3f;

    private Erase? playing;
    private readonly List<Vector2> path = new();
    private int next;
    private int passes;
    private bool pressed;
    private Vector2 finger;

    public override Type RuleType => typeof(Erase);

    public override void Play(IRule rule, Autoplayer player)
    {
        var erase = (Erase)rule;
        if (!ReferenceEquals(erase, playing))
        {
            playing = erase;
            path.Clear();
            passes = 0;
            pressed = false;
        }
        var what = "Erase " + rule.ChapterId;
        if (erase.isComplete)
        {
            if (pressed) player.Release(finger, what);
            pressed = false;
            return;
        }
        if (!erase.isReady)
        {
            if (player.RuleSeconds >= 0.3f && player.SecondsSinceTap >= RetryTapAfter)
                player.Tap(new Vector2(Screen.Width / 2f, Screen.Height / 2f), what);
            return;
        }
        if (next >= path.Count)
        {
            if (pressed) player.Release(finger, what);
            pressed = false;
            next = 0;
            if (!PlanPass(erase, passes++, path)) return;
        }
        finger = path[next++];
        if (pressed)
        {
            player.MoveFinger(finger);
            return;
        }
        player.Press(finger, what);
        pressed = true;
    }

    public override Move? NextMove(IRule rule)
    {
        if (rule is not Erase erase || erase.isComplete) return null;
        if (!erase.isReady) return Move.Tap(Middle(), erase.IsErase ? "Tap, then rub it away" : "Tap, then rub to paint it in");
        var points = new List<Vector2>();
        if (!PlanPass(erase, 0, points)) return null;
        return new Move(MoveKind.Stroke, "rub", points.Select(MovePoint.At).ToList(), erase.IsErase ? "Rub it away" : "Rub to paint it in");
    }

    /// <summary>Pass <paramref name="pass"/> of a serpentine over the picture's rectangle on screen; false when it is not on screen.</summary>
    private static bool PlanPass(Erase erase, int pass, List<Vector2> path)
    {
        path.Clear();
        var renderer = erase.EraseObj?.GetComponent<SpriteRenderer>();
        var camera = erase._camera;
        if (renderer is null || camera is null || erase.main_tex is null) return false;
        var b = renderer.Bounds;
        var lo = camera.WorldToScreenPoint(new Vector3(b.Min.X, b.Min.Y, 0));
        var hi = camera.WorldToScreenPoint(new Vector3(b.Max.X, b.Max.Y, 0));
        var width = hi.X - lo.X;
        var height = hi.Y - lo.Y;
        if (!(width > 2 && height > 2)) return false;

        var brushTexels = erase.modelPattern is { } p ? Math.Min(p.Width, p.Height) : 8;
        var step = MathF.Max(2f, 0.8f * brushTexels / 2f * width / erase.main_tex.Width);
        var shift = pass % 2 == 0 ? 0f : step / 2;
        var row = 0;
        for (var y = lo.Y + 1 + shift; y < hi.Y - 1; y += step, row++)
        {
            var count = (int)MathF.Ceiling((width - 2) / step);
            for (var i = 0; i <= count; i++)
            {
                var x = lo.X + 1 + MathF.Min(i * step, width - 2);
                path.Add(new Vector2(row % 2 == 0 ? x : lo.X + hi.X - x, y));
            }
        }
        return path.Count > 0;
    }
}
