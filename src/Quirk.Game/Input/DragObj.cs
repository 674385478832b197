using System.Collections;
using Quirk.Engine.InputSystem;
using Quirk.Engine.Physics;

namespace Quirk.Game.Input;

/// <summary>
/// The drag handle: from the finger landing on this object's collider until it lifts, the object
/// follows the finger on every physics step and its <see cref="IDrag"/> is told.
/// </summary>
public sealed class DragObj : Behaviour, IColliderPointerDownHandler
{
    /// <summary>The object's screen position at the start of the drag; its z is the drag's depth.</summary>
    public Vector3 cubeScreenPos;

    /// <summary>Object position minus the pointer's world point at the start of the drag.</summary>
    public Vector3 offset;

    /// <summary>While true the object no longer follows the pointer.</summary>
    public bool _return;

    private Sequence? dragging;
    private IDrag? draggingTarget;

    public void OnColliderPointerDown(Collider2D collider)
    {
        // A new press before the last drag saw its lift (a lift and a press between two physics
        // steps): that drag ends now, so it reports its end once and two loops never run.
        if (dragging is { IsRunning: true })
        {
            StopSequence(dragging);
            draggingTarget?.OnEndDrag();
        }
        dragging = StartSequence(Drag());
    }

    private IEnumerator Drag()
    {
        draggingTarget = null;
        if (InputUnified.PressStartedOnUI) yield break;
        var drag = GetComponent<IDrag>();
        if (drag is null) yield break;
        var camera = Camera.Main;
        if (camera is null) yield break;
        draggingTarget = drag;
        drag.OnStartDrag();
        cubeScreenPos = camera.WorldToScreenPoint(Transform.Position);
        offset = Transform.Position - PointerWorldPoint(camera);
        while (true)
        {
            if (!PlayerInput.GetMouseButton(0))
            {
                draggingTarget = null;
                drag.OnEndDrag();
                yield break;
            }
            if (!_return)
            {
                camera = Camera.Main ?? camera;
                Transform.Position = PointerWorldPoint(camera) + offset;
                drag.OnDrag();
            }
            yield return Wait.FixedStep;
        }
    }

    private Vector3 PointerWorldPoint(Camera camera)
    {
        var mouse = PlayerInput.MousePosition;
        return camera.ScreenToWorldPoint(new Vector3(mouse.X, mouse.Y, cubeScreenPos.Z));
    }
}
