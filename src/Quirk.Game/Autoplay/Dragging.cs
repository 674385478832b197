using Quirk.Engine.Physics;
using Quirk.Game.Input;

namespace Quirk.Game.Autoplay;

/// <summary>
/// One drag of a level object by the autoplayer's finger: press on its collider, carry it to a
/// world point in even steps (the finger follows whatever the camera does meanwhile), hold a
/// moment, lift. Call <see cref="Step"/> once a frame.
/// </summary>
public sealed class Dragging
{
    public const int CarryFrames = 40;
    public const int HoldFrames = 4;

    private readonly DragObj handle;
    private readonly Vector3 to;
    private readonly string what;
    private Vector3 from;
    private Vector2 finger;
    private int frame = -1;

    public Dragging(DragObj handle, Vector3 to, string what)
    {
        this.handle = handle;
        this.to = to;
        this.what = what;
    }

    public bool Done { get; private set; }

    /// <summary>True to let go at once, once the object has stopped following (it snapped into place).</summary>
    public bool LiftWhenStopped { get; init; }

    public void Step(Autoplayer player)
    {
        if (Done) return;
        var camera = Camera.Main;
        if (camera is null || !EngineObject.Alive(handle)) return;
        if (frame < 0)
        {
            from = handle.Transform.Position;
            var grab = handle.GetComponent<Collider2D>() is { } c ? c.Bounds.Center : from;
            finger = Screen(camera, grab);
            player.Press(finger, what);
            frame = 0;
            return;
        }
        frame++;
        if (frame > CarryFrames + HoldFrames || LiftWhenStopped && handle._return)
        {
            player.Release(finger, what);
            Done = true;
            return;
        }
        var t = MathF.Min(1f, (float)frame / CarryFrames);
        // The finger goes where the object should be, less the offset it was grabbed at.
        finger = Screen(camera, Vector3.Lerp(from, to, t) - handle.offset);
        player.MoveFinger(finger);
    }

    /// <summary>The same drag as a move: from where the object is grabbed to where the finger lifts, through the camera.</summary>
    public static Move AsMove(DragObj handle, Vector3 to, Camera camera, string caption)
    {
        var from = handle.Transform.Position;
        var grab = handle.GetComponent<Collider2D>() is { } c ? c.Bounds.Center : from;
        var lift = to + (grab - from);
        return Move.Drag(t => MovePoint.On(Vector3.Lerp(grab, lift, t), camera), MoveSteps, "drag", caption);
    }

    /// <summary>Points between the ends of a drag drawn as a hint.</summary>
    public const int MoveSteps = 12;

    private static Vector2 Screen(Camera camera, Vector3 world)
    {
        var p = camera.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }
}
