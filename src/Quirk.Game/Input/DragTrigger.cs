using Quirk.Engine.Physics;

namespace Quirk.Game.Input;

/// <summary>
/// Judges whether a dragged object was brought to a drop target (or, without targets, back to its
/// parent), snaps it there and reports through <see cref="DragTriggerListener"/>.
/// </summary>
public class DragTrigger : Behaviour, IDrag
{
    public DragMode mode = DragMode.adsorbed;

    /// <summary>The drop places; when empty, the parent is the drop place.</summary>
    public DragTarget[]? target;

    /// <summary>The range in world units, measured in the x-y plane.</summary>
    public float distance = 0.2f;

    /// <summary>Inverts the range test: the drop is right farther than <see cref="distance"/>.</summary>
    public bool near;

    /// <summary>The result of the last range test.</summary>
    public bool dragCorrect;

    /// <summary>This object's collider; found on creation.</summary>
    public Collider2D? m_collider2D;

    private bool HasTargets => target is { Length: > 0 };

    protected override void Awake() => m_collider2D = GetComponent<Collider2D>();

    public virtual void OnStartDrag()
    {
        dragCorrect = false;
        DragTriggerListener.Action_OnStartDrag?.Invoke(this);
    }

    public virtual void OnDrag()
    {
        DragTriggerListener.Action_OnDrag?.Invoke(this);
        if (near || mode != DragMode.adsorbed) return;
        if (HasTargets)
        {
            foreach (var t in target!)
            {
                if (!Alive(t) || t.occupy > t.occupyNum || !InRange(t.Transform)) continue;
                Snap();
                Transform.Position = t.Transform.Position;
            }
        }
        else if (Transform.Parent is { } parent && InRange(parent))
        {
            Snap();
            Transform.LocalPosition = Vector3.Zero;
        }
    }

    public virtual void OnEndDrag()
    {
        if (mode == DragMode.none)
        {
            DragTriggerListener.Action_OnEndDrag?.Invoke(this, null);
            return;
        }
        if (HasTargets)
        {
            foreach (var t in target!)
            {
                if (!Alive(t) || t.occupy > t.occupyNum) continue;
                if (!InRange(t.Transform)) continue;
                t.occupy++;
                DragTriggerListener.Action_OnEndDrag?.Invoke(this, t.SceneObject);
                break;
            }
        }
        else
        {
            // A root object has no drop place: the drop is wrong and reported without one.
            var parent = Transform.Parent;
            if (parent is null) dragCorrect = false;
            else InRange(parent);
            DragTriggerListener.Action_OnEndDrag?.Invoke(this, parent?.SceneObject);
        }
        // An object placed right can no longer be picked up.
        if (Alive(m_collider2D)) m_collider2D.Enabled = !dragCorrect;
        if (dragCorrect) Quirk.Engine.Audio.Audio.Play(Audio.GameSounds.Snap);
    }

    private void Snap()
    {
        var handle = GetComponent<DragObj>();
        if (handle is not null) handle._return = true;
        OnEndDrag();
    }

    /// <summary>The range test against a drop place; its result is kept in <see cref="dragCorrect"/>.</summary>
    private bool InRange(Transform place)
    {
        var a = Transform.Position;
        var b = place.Position;
        var d = Vector2.Distance(new Vector2(a.X, a.Y), new Vector2(b.X, b.Y));
        dragCorrect = near ? d > distance : d < distance;
        return dragCorrect;
    }
}
