using System.Collections;
using Quirk.Engine.Physics;
using Quirk.Game.Input;
using Quirk.Game.Levels;

namespace Quirk.Game.Rules.Manipulation;

/// <summary>
/// Drag one object to another while a camera closes in. Every drag that starts makes the camera
/// come in by a step a frame (from 5 to 2 by 0.01 unless the chapter sets its own); when it is close, the object freezes, the effect shows, and two
/// seconds later the object wins if the line to its right meets one of its goals.
/// </summary>
public sealed class KissRule : IRule
{
    public const float ResetSize = 5f;
    public const float ClosestSize = 2f;
    public const float ZoomStep = 0.01f;
    public const float FreezeSeconds = 2f;

    /// <summary>A hint, shown until a drag starts.</summary>
    public Transform? tips;

    /// <summary>The camera that comes in; the main camera when none is set.</summary>
    public Camera? lookcamera;

    /// <summary>Shown when the camera has come in.</summary>
    public SceneObject? aiai;

    /// <summary>The dragged object's trigger; its targets are the goals.</summary>
    public DragTrigger? dragTrigger;

    /// <summary>The camera's size when the chapter starts and starts over.</summary>
    public float startSize = ResetSize;

    /// <summary>The size at which the camera has come in and the moment is over.</summary>
    public float closestSize = ClosestSize;

    /// <summary>How much the size shrinks every frame while a zoom runs.</summary>
    public float zoomStep = ZoomStep;

    protected override void Awake()
    {
        lookcamera ??= Camera.Main;
        DragTriggerListener.Action_OnStartDrag += OnStartDrag;
    }

    protected override void OnDestroy() => DragTriggerListener.Action_OnStartDrag -= OnStartDrag;

    /// <summary>Any drag that starts, whichever its trigger.</summary>
    public void OnStartDrag(DragTrigger trigger)
    {
        if (Alive(tips)) tips.SceneObject.SetActive(false);
        StartSequence(Zoom());
    }

    /// <summary>One step a frame while the camera is farther than its closest size; then the freeze and the judgement.</summary>
    public IEnumerator Zoom()
    {
        while (Alive(lookcamera) && lookcamera.orthographicSize > closestSize)
        {
            lookcamera.orthographicSize -= zoomStep;
            yield return Wait.Frame;
        }
        if (Alive(aiai)) aiai.SetActive(true);
        if (Alive(dragTrigger) && dragTrigger.GetComponent<DragObj>() is { } handle) handle._return = true;
        yield return Wait.Seconds(FreezeSeconds);
        MoveFinish();
    }

    public void MoveFinish()
    {
        if (Alive(dragTrigger)) dragTrigger.Enabled = false;
        if (JudgeRight()) Complete(1, null);
        else Failed(1);
    }

    /// <summary>Whether the line from the object towards +x, at any length, meets a goal's collider.</summary>
    public bool JudgeRight()
    {
        if (!Alive(dragTrigger) || dragTrigger.target is not { Length: > 0 } goals) return false;
        var p = dragTrigger.Transform.Position;
        foreach (var hit in Physics2D.RaycastAll(new Vector2(p.X, p.Y), Vector2.UnitX))
            foreach (var goal in goals)
                if (Alive(goal) && hit.SceneObject == goal.SceneObject) return true;
        return false;
    }

    /// <summary>Hint up, effect down, camera back, object home. A trigger switched off by a judgement stays off.</summary>
    public override void Reset()
    {
        if (Alive(tips)) tips.SceneObject.SetActive(true);
        if (Alive(aiai)) aiai.SetActive(false);
        if (Alive(lookcamera)) lookcamera.orthographicSize = startSize;
        if (!Alive(dragTrigger)) return;
        dragTrigger.Transform.LocalPosition = Vector3.Zero;
        if (dragTrigger.GetComponent<DragObj>() is { } handle) handle._return = false;
    }
}
