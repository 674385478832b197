/*
 * Turns a drawing chapter into finger input, either live through Play or as a suggested stroke
 * through NextMove. Both find the open task and have Plan lay a back-and-forth path over its
 * template in screen pixels. Play then presses once and lets the shared finger path advance one
 * point per call. Chapters that carry a JustDrawManager go to the line tracer before any of this.
 */
using Quirk.Game.Levels;
using Quirk.Game.Rules.Manipulation;

namespace Quirk.Game.Autoplay;

/// <summary>
/// Paints the open drawing task over its template in one stroke, row after row, and lifts; a
/// drawing chapter played with the line tool is traced instead (<see cref="LineTracer"/>).
/// </summary>
public sealed class DrawSolver : RuleSolver
{
    /// <summary>Screen pixels the finger moves in a frame.</summary>
    public const float StepPixels = 40f;

    private readonly LineTracer tracer = new();
    private DrawRule? playing;
    /// <summary>
    /// The task the current stroke was planned for; Play reads it on later frames to see whether
    /// its painting is still open.
    /// </summary>
    private DrawBase? task;
    private readonly FingerPath finger = new();

    public override Type RuleType => typeof(DrawRule);

    public override void Play(IRule rule, Autoplayer player)
    {
        var draw = (DrawRule)rule;
        if (draw.GetComponent<JustDrawManager>() is not null)
        {
            tracer.Play(draw, player);
            return;
        }
        if (!ReferenceEquals(draw, playing))
        {
            playing = draw;
            finger.Reset();
        }
        var what = "Draw " + rule.ChapterId;
        // Runs before planning, because Plan clears and refills the very list the finger is
        // following. The stroke lifts early once the painting is no longer active.
        if (finger.Follow(player, what, lift: task?.painting?.SceneObject.ActiveInHierarchy != true)) return;
        if (player.RuleSeconds < 0.3f || player.SecondsSinceTap < 0.5f) return;
        task = Task(draw);
        if (task?.template is not { } template || task.painting is not { } painting || !Plan(template, painting, finger.Points)) return;
        finger.Press(player, what);
    }

    public override Move? NextMove(IRule rule)
    {
        if (rule is not DrawRule draw) return null;
        if (draw.GetComponent<JustDrawManager>() is not null) return LineTracer.NextMove(draw);
        // A list of its own, so asking for a move leaves a stroke in progress untouched.
        var points = new List<Vector2>();
        if (Task(draw) is not { template: { } template, painting: { } painting } || !Plan(template, painting, points)) return null;
        return new Move(MoveKind.Stroke, "paint", points.Select(MovePoint.At).ToList(), "Paint over the outline");
    }

    /// <summary>The drawing open now.</summary>
    private static DrawBase? Task(DrawRule draw) => draw.targets.Find(t => t.painting?.SceneObject.ActiveInHierarchy == true);

    /// <summary>A serpentine over the template's box on screen, rows a brush and a half apart.</summary>
    private static bool Plan(SpriteRenderer template, Painting painting, List<Vector2> path)
    {
        path.Clear();
        var camera = painting.mainCamera ?? Camera.Main;
        if (camera is null) return false;
        var b = template.Bounds;
        var lo = camera.WorldToScreenPoint(new Vector3(b.Min.X, b.Min.Y, 0));
        var hi = camera.WorldToScreenPoint(new Vector3(b.Max.X, b.Max.Y, 0));
        var width = hi.X - lo.X;
        var height = hi.Y - lo.Y;
        if (!(width > 4 && height > 4)) return false;
        var texels = template.sprite?.Texture.Width ?? 100;
        // Scales texels to screen pixels: nibCount 4 on a 100-texel template 500 pixels wide gives
        // 60. The floor of 4 keeps y advancing.
        var row = MathF.Max(4f, 3f * painting.nibCount * width / texels);
        var inset = new Vector2(width, height) * 0.12f;
        var left = lo.X + inset.X;
        var right = hi.X - inset.X;
        var forward = true;
        for (var y = lo.Y + inset.Y; y <= hi.Y - inset.Y; y += row, forward = !forward)
        {
            // Rounding up keeps steps within StepPixels: a 304-pixel row takes 8 steps of 38, so 9
            // points.
            var count = Math.Max(1, (int)MathF.Ceiling((right - left) / StepPixels));
            for (var i = 0; i <= count; i++)
            {
                var x = left + (right - left) * i / count;
                // Mirroring x on alternate rows starts each row on the side where the last one
                // ended.
                path.Add(new Vector2(forward ? x : left + right - x, y));
            }
        }
        return path.Count > 1;
    }
}
