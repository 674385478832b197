using System.Collections;
using Quirk.Engine.InputSystem;
using Quirk.Engine.Physics;
using Quirk.Game.Input;

namespace Quirk.Game.Rules.Manipulation;

/// <summary>One candidate of a strip: it follows the finger sideways while held, and tells its strip when let go.</summary>
public sealed class TransverseItem : Behaviour, IColliderPointerDownHandler
{
    [NotAuthored] public TransverseMar? transverseMar;

    /// <summary>The right candidate for its strip.</summary>
    public bool correct;

    /// <summary>Follows the finger horizontally.</summary>
    public bool pos_x = true;

    /// <summary>Follows the finger vertically.</summary>
    public bool pos_y;

    /// <summary>Its screen position at the start of a drag; z is the drag's depth.</summary>
    [NotAuthored] public Vector3 screenPos;

    /// <summary>Its position minus the finger's world point at the start of a drag.</summary>
    [NotAuthored] public Vector3 offset;

    private Sequence? dragging;

    protected override void Awake() => transverseMar = Transform.Parent?.SceneObject.GetComponent<TransverseMar>();

    public void OnColliderPointerDown(Collider2D collider)
    {
        // A press before the last drag saw its lift: that drag ends now, so two loops never run.
        if (dragging is { IsRunning: true })
        {
            StopSequence(dragging);
            OnDragEnd();
        }
        dragging = StartSequence(Drag());
    }

    private IEnumerator Drag()
    {
        if (InputUnified.PressStartedOnUI) yield break;
        Tween.Kill(Transform);
        var camera = Camera.Main;
        if (camera is null) yield break;
        screenPos = camera.WorldToScreenPoint(Transform.Position);
        offset = Transform.Position - FingerWorldPoint(camera);
        while (PlayerInput.GetMouseButton(0))
        {
            var p = FingerWorldPoint(camera) + offset;
            Transform.Position = new Vector3(pos_x ? p.X : 0, pos_y ? p.Y : Transform.Position.Y, p.Z);
            transverseMar?.FollowDrag(this);
            yield return Wait.Frame;
        }
        OnDragEnd();
    }

    public void OnDragEnd() => transverseMar?.OnDragChanged(this);

    private Vector3 FingerWorldPoint(Camera camera)
    {
        var mouse = PlayerInput.MousePosition;
        return camera.ScreenToWorldPoint(new Vector3(mouse.X, mouse.Y, screenPos.Z));
    }
}
