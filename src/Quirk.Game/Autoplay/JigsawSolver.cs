using Quirk.Game.Levels;
using Quirk.Game.Rules.Manipulation;

namespace Quirk.Game.Autoplay;

/// <summary>Drags each piece that is not yet in place onto its drop place, one at a time, and lets go there.</summary>
public sealed class JigsawSolver : RuleSolver
{
    /// <summary>Frames of finger movement from a piece's start to its place.</summary>
    public const int DragFrames = 12;

    /// <summary>Frames the finger rests on the place before it lifts, so the piece catches up.</summary>
    public const int HoldFrames = 4;

    private JigsawPuzzleRule? playing;
    private readonly FingerPath finger = new();

    public override Type RuleType => typeof(JigsawPuzzleRule);

    public override void Play(IRule rule, Autoplayer player)
    {
        var jigsaw = (JigsawPuzzleRule)rule;
        if (!ReferenceEquals(jigsaw, playing))
        {
            playing = jigsaw;
            finger.Reset();
        }
        var what = "Jigsaw " + rule.ChapterId;
        if (finger.Follow(player, what)) return;
        if (player.RuleSeconds < 0.3f || player.SecondsSinceTap < 0.3f) return;
        var camera = Camera.Main;
        if (camera is null || NextPiece(jigsaw) is not var (piece, place)) return;
        var from = Screen2(camera, piece.Transform.Position);
        var to = Screen2(camera, place.Position);
        var path = finger.Points;
        path.Clear();
        for (var i = 0; i <= DragFrames; i++) path.Add(Vector2.Lerp(from, to, (float)i / DragFrames));
        for (var i = 0; i < HoldFrames; i++) path.Add(to);
        finger.Press(player, what);
    }

    public override Move? NextMove(IRule rule)
    {
        if (rule is not JigsawPuzzleRule jigsaw || Camera.Main is not { } camera || NextPiece(jigsaw) is not var (piece, place)) return null;
        var from = piece.Transform.Position;
        var to = place.Position;
        return Move.Drag(t => MovePoint.On(Vector3.Lerp(from, to, t), camera), Dragging.MoveSteps, "drag", "Put this piece in its place");
    }

    /// <summary>The first piece not yet in place and where it goes.</summary>
    private static (Fragment Piece, Transform Place)? NextPiece(JigsawPuzzleRule jigsaw)
    {
        foreach (var piece in jigsaw.fragments)
        {
            if (!EngineObject.Alive(piece) || piece.dragCorrect) continue;
            var place = piece.target is { Length: > 0 } targets && EngineObject.Alive(targets[0]) ? targets[0].Transform : piece.Transform.Parent;
            if (place is not null) return (piece, place);
        }
        return null;
    }

    private static Vector2 Screen2(Camera camera, Vector3 world)
    {
        var p = camera.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }
}
