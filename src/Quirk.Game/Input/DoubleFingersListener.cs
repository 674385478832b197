using Quirk.Engine.InputSystem;
using Quirk.Engine.Physics;
using Quirk.Game.App;
using Quirk.Game.Data;

namespace Quirk.Game.Input;

/// <summary>
/// Turns or resizes this object with two fingers resting on it (its collider on the "Double"
/// layer); when both fingers lift together, judges the final angle or size against a goal.
/// </summary>
public sealed class DoubleFingersListener : Behaviour
{
    /// <summary>Reported when neither rotation nor scaling is enabled.</summary>
    public static Action<DoubleFingersListener>? Action_DoubleFingers;

    /// <summary>Reported when scaling is enabled and rotation is not, with the scale judgement.</summary>
    public static Action<DoubleFingersListener, bool>? Action_DoubleFingersScale;

    /// <summary>Reported when rotation is enabled, with the rotation judgement.</summary>
    public static Action<DoubleFingersListener, bool>? Action_DoubleFingersRotate;

    static DoubleFingersListener() => StaticState.Register(ResetStatics);

    /// <summary>Moves of the faster finger shorter than this on both axes, in pixels, do not turn.</summary>
    public const float MinimumMove = 2f;

    [NotAuthored] public Camera? sceneCamera;

    public bool _rotation;

    /// <summary>The goal is an angle of at least (true) or at most (false) <see cref="objective_rotation"/>.</summary>
    public bool size_rotation;

    /// <summary>Degrees about z, 0 to 360.</summary>
    public float objective_rotation;

    public bool _scale;

    /// <summary>The goal is an x scale of at least (true) or at most (false) <see cref="objective_scale"/>.</summary>
    public bool size_scale;

    public float objective_scale;

    [NotAuthored] public Vector3 default_scale;
    [NotAuthored] public Touch[]? old_touches;
    [NotAuthored] public Touch[]? new_touches;

    protected override void Start()
    {
        sceneCamera = Camera.Main;
        default_scale = Transform.LocalScale;
    }

    protected override void Update()
    {
        if (!Alive(sceneCamera) || PlayerInput.TouchCount != 2 || InputUnified.PressStartedOnUI) return;
        var touches = new[] { PlayerInput.GetTouch(0), PlayerInput.GetTouch(1) };
        if (!DoubleRight(touches)) return;
        new_touches = touches;
        if (touches[0].Phase == TouchPhase.Began)
        {
            old_touches = new_touches;
            return;
        }
        DoRotation(new_touches);
        DoScale(new_touches);
        old_touches = new_touches;
        if (touches[0].Phase != TouchPhase.Ended || touches[1].Phase != TouchPhase.Ended) return;
        if (_rotation) Action_DoubleFingersRotate?.Invoke(this, JudgmentResultRotation());
        else if (_scale) Action_DoubleFingersScale?.Invoke(this, JudgmentResultScale());
        else Action_DoubleFingers?.Invoke(this);
    }

    /// <summary>Whether every touch lies on this object.</summary>
    public bool DoubleRight(Touch[] touches)
    {
        if (sceneCamera is null) return false;
        foreach (var touch in touches)
        {
            var p = sceneCamera.ScreenToWorldPoint(new Vector3(touch.Position, 0f));
            var hit = Physics2D.Raycast(new Vector2(p.X, p.Y), Vector2.UnitX, ClickTriggerListener.ProbeLength, Definition.duobleTriggerMask);
            if (hit is not { } h || h.SceneObject != SceneObject) return false;
        }
        return true;
    }

    /// <summary>Turns about the world z axis with the faster finger: right turns clockwise, up counter-clockwise.</summary>
    public void DoRotation(Touch[] touches)
    {
        if (!_rotation || touches.Length < 2) return;
        var a = touches[0].DeltaPosition;
        var b = touches[1].DeltaPosition;
        var d = a.LengthSquared() > b.LengthSquared() ? a : b;
        if (MathF.Abs(d.X) < MinimumMove && MathF.Abs(d.Y) < MinimumMove) return;
        var degrees = MathF.Abs(d.X) > MathF.Abs(d.Y) ? -d.X : d.Y;
        Transform.Rotation = EulerMath.FromZ(degrees) * Transform.Rotation;
    }

    /// <summary>Grows or shrinks with the distance between the fingers, keeping x within half and twice its first value.</summary>
    public void DoScale(Touch[] touches)
    {
        if (!_scale || old_touches is not { Length: >= 2 } old || touches.Length < 2) return;
        var now = Vector2.Distance(touches[0].Position, touches[1].Position);
        var before = Vector2.Distance(old[0].Position, old[1].Position);
        var diff = now - before;
        if (MathF.Abs(diff) < MinimumMove) return;
        var s = Transform.LocalScale;
        var candidate = new Vector3(s.X + diff / 100f, s.Y + diff / 100f, 1f);
        var ratio = default_scale.X / candidate.X;
        if (ratio > 0.5f && ratio < 2f) Transform.LocalScale = candidate;
    }

    public bool JudgmentResultRotation()
    {
        if (!_rotation) return false;
        var z = Transform.EulerAngles.Z;
        return size_rotation ? z >= objective_rotation : z <= objective_rotation;
    }

    public bool JudgmentResultScale()
    {
        if (!_scale) return false;
        var sx = Transform.LocalScale.X;
        return size_scale ? sx >= objective_scale : sx <= objective_scale;
    }

    private static void ResetStatics()
    {
        Action_DoubleFingers = null;
        Action_DoubleFingersScale = null;
        Action_DoubleFingersRotate = null;
    }
}
