/*
 * Moves the content's anchored position in answer to drags, scrollbars and normalised positions
 * set by code, and on its own through inertia and the edge spring. The drag handlers place the
 * content at once; LateUpdate then measures the drag's speed or, with no drag, moves the content
 * itself. LateUpdate also spots movement from any source by comparing with previousPosition, and
 * only there are the bars refreshed and onValueChanged raised. viewBounds and contentBounds are a
 * cache in the viewport's local units: Offset reads them as they stand, so UpdateBounds must run
 * first.
 */
using System.Numerics;
using Quirk.Engine.Core;
using Quirk.Engine.EventSystems;
using Quirk.Engine.Rendering;

namespace Quirk.Engine.UI;

/// <summary>
/// A scroll view: dragging moves <see cref="content"/> inside the viewport, which also cuts what the
/// content draws (and where it can be hit) to its rectangle. The content keeps moving after a
/// flick, and springs back inside the edges unless the movement is unrestricted.
/// </summary>
[RequireRectTransform]
public sealed class ScrollRect : Behaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public RectTransform? content;
    public bool horizontal = true;
    public bool vertical = true;
    public MovementType movementType = MovementType.Elastic;

    /// <summary>Seconds the content takes (roughly) to spring back.</summary>
    public float elasticity = 0.1f;

    public bool inertia = true;

    /// <summary>The share of speed kept after one second.</summary>
    public float decelerationRate = 0.135f;

    /// <summary>The visible area; this object's own rectangle when unset.</summary>
    public RectTransform? viewport;

    public Scrollbar? horizontalScrollbar;
    public Scrollbar? verticalScrollbar;

    /// <summary>Called with the normalised position whenever the content moves.</summary>
    public UIEvent<Vector2> onValueChanged = new();

    /// <summary>
    /// Where the press met the viewport's plane, in the viewport's local units.
    /// </summary>
    private Vector2 pointerStart;
    private Vector2 contentStart;
    /// <summary>
    /// The anchored position at the end of the last LateUpdate, used both to detect movement and to
    /// measure drag speed.
    /// </summary>
    private Vector2 previousPosition;
    private Rect viewBounds;
    private Rect contentBounds;
    private bool dragging;
    private bool listening;

    /// <summary>Content speed in its parent's units per second.</summary>
    public Vector2 Velocity { get; set; }

    public RectTransform ViewRect => viewport ?? Transform as RectTransform ?? SceneObject.UseTransform<RectTransform>();

    /// <summary>0 to 1 on each axis: 0 the content's left (bottom) edge at the viewport's, 1 its right (top) edge.</summary>
    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set
        {
            SetNormalized(value.X, 0);
            SetNormalized(value.Y, 1);
        }
    }

    public float HorizontalNormalizedPosition
    {
        get => Normalized(0);
        set => SetNormalized(value, 0);
    }

    public float VerticalNormalizedPosition
    {
        get => Normalized(1);
        set => SetNormalized(value, 1);
    }

    protected internal override void Awake() => UiSetup.EnsureRectTransform(SceneObject);

    protected internal override void OnEnable()
    {
        // The bars are hooked up on the first enable only and stay hooked while disabled, so they
        // must be set before it.
        if (!listening)
        {
            listening = true;
            horizontalScrollbar?.onValueChanged.AddListener(OnHorizontalBar);
            verticalScrollbar?.onValueChanged.AddListener(OnVerticalBar);
        }
        // Movement made while disabled is not reported as a change or taken for drag speed.
        if (content is not null) previousPosition = content.AnchoredPosition;
    }

    protected internal override void OnDisable()
    {
        dragging = false;
        Velocity = Vector2.Zero;
    }

    protected internal override void OnDestroy()
    {
        horizontalScrollbar?.onValueChanged.RemoveListener(OnHorizontalBar);
        verticalScrollbar?.onValueChanged.RemoveListener(OnVerticalBar);
    }

    /// <summary>
    /// Stops a running flick before any drag begins.
    /// </summary>
    public void OnInitializePotentialDrag(PointerEventData eventData) => Velocity = Vector2.Zero;

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (content is null || !IsActiveAndEnabled) return;
        // From where the finger went down, so the content stays under it once the drag threshold is passed.
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(ViewRect, eventData.PressPosition, eventData.PressEventCamera, out pointerStart)) return;
        UpdateBounds();
        contentStart = content.AnchoredPosition;
        // Set last: when an earlier check returns, OnDrag ignores the moves that follow.
        dragging = true;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!dragging || content is null || !IsActiveAndEnabled) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(ViewRect, eventData.Position, eventData.PressEventCamera, out var local)) return;
        UpdateBounds();
        // Worked out from the start of the drag rather than added up per event, so the content
        // meets the pointer again after being held at an edge.
        var position = contentStart + (local - pointerStart);
        // contentBounds describe the content where it is now, so Offset gets the step from there
        // and not the position.
        var offset = Offset(position - content.AnchoredPosition);
        position += offset;
        if (movementType == MovementType.Elastic)
        {
            // The content now sits on the edge; this lets part of the pull back in. Pulled 50 past
            // the left edge of a view 100 wide, offset.X is -50, Rubber gives about -21.6 and the
            // content shows 21.6 past the edge.
            if (offset.X != 0) position.X -= Rubber(offset.X, viewBounds.Width);
            if (offset.Y != 0) position.Y -= Rubber(offset.Y, viewBounds.Height);
        }
        SetContentPosition(position);
    }

    public void OnEndDrag(PointerEventData eventData) => dragging = false;

    protected internal override void LateUpdate()
    {
        if (content is null) return;
        var dt = World.Clock.DeltaTime;
        UpdateBounds();
        var offset = Offset(Vector2.Zero);
        if (!dragging && (offset != Vector2.Zero || Velocity != Vector2.Zero) && dt > 0)
        {
            var position = content.AnchoredPosition;
            var velocity = Velocity;
            for (var axis = 0; axis < 2; axis++)
            {
                // Past an edge the spring replaces inertia on this axis; the other axis may still
                // coast.
                if (movementType == MovementType.Elastic && offset[axis] != 0)
                {
                    var speed = velocity[axis];
                    // The offset leads exactly to the edge, so that is the spring's target. The
                    // lower limit on elasticity keeps SmoothDamp from dividing by zero.
                    position[axis] = SmoothDamp(position[axis], position[axis] + offset[axis], ref speed, MathF.Max(elasticity, 0.0001f), dt);
                    // Speeds under one unit per second are cut to zero, so the motion ends instead
                    // of creeping on.
                    if (MathF.Abs(speed) < 1) speed = 0;
                    velocity[axis] = speed;
                }
                else if (inertia)
                {
                    // The power of dt makes the slowdown independent of frame rate: at 0.135, half
                    // a second keeps about 0.37 of the speed however many frames it takes.
                    velocity[axis] *= MathF.Pow(decelerationRate, dt);
                    if (MathF.Abs(velocity[axis]) < 1) velocity[axis] = 0;
                    position[axis] += velocity[axis] * dt;
                }
                else
                {
                    velocity[axis] = 0;
                }
            }
            Velocity = velocity;
            // The bounds still date from before this step, so the step is passed as the delta.
            if (movementType == MovementType.Clamped) position += Offset(position - content.AnchoredPosition);
            SetContentPosition(position);
        }
        if (dragging && inertia && dt > 0)
        {
            var moved = (content.AnchoredPosition - previousPosition) / dt;
            // Blends in a share of the newest speed, 0.2 at a dt of 0.02, so one uneven frame does
            // not decide the flick.
            Velocity = Vector2.Lerp(Velocity, moved, MathF.Min(dt * 10, 1));
        }
        if (content.AnchoredPosition != previousPosition)
        {
            UpdateBounds();
            UpdateScrollbars();
            onValueChanged.Invoke(NormalizedPosition);
            // Stored after the event, so a listener that moves the content does not cause another
            // event next frame.
            previousPosition = content.AnchoredPosition;
        }
        else
        {
            // The bars are refreshed without movement too, since the view or the content may have
            // been resized.
            UpdateScrollbars();
        }
    }

    private void SetContentPosition(Vector2 position)
    {
        if (content is null) return;
        var p = content.AnchoredPosition;
        // Callers pass both axes; one that is switched off keeps its present value here.
        if (horizontal) p.X = position.X;
        if (vertical) p.Y = position.Y;
        content.AnchoredPosition = p;
        UpdateBounds();
    }

    /// <summary>The content's box in the viewport's local units, grown to the viewport's size when smaller.</summary>
    private void UpdateBounds()
    {
        viewBounds = ViewRect.Rect;
        if (content is null)
        {
            contentBounds = default;
            return;
        }
        Span<Vector3> corners = stackalloc Vector3[4];
        content.GetWorldCorners(corners);
        var toView = ViewRect.WorldToLocalMatrix;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        // All four corners are taken, so rotated content gets the upright box that encloses it.
        foreach (var c in corners)
        {
            var p = Vector3.Transform(c, toView);
            min = Vector2.Min(min, new Vector2(p.X, p.Y));
            max = Vector2.Max(max, new Vector2(p.X, p.Y));
        }
        var size = max - min;
        // Padding is shared out by the pivot, which decides where small content rests. With a view
        // 100 wide, content 60 wide and pivot.X 0, the whole 40 goes to the right, so the left
        // edges line up.
        var excess = viewBounds.Size - size;
        var pivot = content.Pivot;
        if (excess.X > 0)
        {
            min.X -= excess.X * pivot.X;
            max.X += excess.X * (1 - pivot.X);
        }
        if (excess.Y > 0)
        {
            min.Y -= excess.Y * pivot.Y;
            max.Y += excess.Y * (1 - pivot.Y);
        }
        contentBounds = Rect.FromMinMax(min, max);
    }

    /// <summary>How far the content, moved by <paramref name="delta"/>, would have to move back to sit inside the edges.</summary>
    private Vector2 Offset(Vector2 delta)
    {
        var offset = Vector2.Zero;
        if (movementType == MovementType.Unrestricted || content is null) return offset;
        var min = contentBounds.Min + delta;
        var max = contentBounds.Max + delta;
        if (horizontal)
        {
            // The box is at least as large as the view, so a gap can open on one side only. A left
            // edge 10 inside the view gives -10.
            if (min.X > viewBounds.XMin) offset.X = viewBounds.XMin - min.X;
            else if (max.X < viewBounds.XMax) offset.X = viewBounds.XMax - max.X;
        }
        if (vertical)
        {
            if (max.Y < viewBounds.YMax) offset.Y = viewBounds.YMax - max.Y;
            else if (min.Y > viewBounds.YMin) offset.Y = viewBounds.YMin - min.Y;
        }
        return offset;
    }

    private float Normalized(int axis)
    {
        UpdateBounds();
        var hidden = contentBounds.Size[axis] - viewBounds.Size[axis];
        // With nothing to scroll there is no share to work out, so the result is just one end or
        // the other.
        if (hidden <= 0) return viewBounds.Min[axis] > contentBounds.Min[axis] ? 1 : 0;
        // For a view from 0 to 100 and content from -50 to 250, 200 is hidden and the result is 50
        // / 200 = 0.25.
        return (viewBounds.Min[axis] - contentBounds.Min[axis]) / hidden;
    }

    private void SetNormalized(float value, int axis)
    {
        if (content is null) return;
        UpdateBounds();
        var hidden = contentBounds.Size[axis] - viewBounds.Size[axis];
        // The inverse of Normalized: 0.25 with 200 hidden puts the content's edge 50 before the
        // view's. The value is not clamped, so one outside 0 to 1 places the content past an edge.
        var wantedMin = viewBounds.Min[axis] - value * hidden;
        var shift = wantedMin - contentBounds.Min[axis];
        // A negligible shift returns before Velocity is cleared, so setting the present position
        // again does not stop a flick.
        if (MathF.Abs(shift) < 0.001f) return;
        var p = content.AnchoredPosition;
        p[axis] += shift;
        content.AnchoredPosition = p;
        Velocity = Vector2.Zero;
        UpdateBounds();
    }

    private void UpdateScrollbars()
    {
        if (horizontalScrollbar is not null)
        {
            // The handle shows the visible share and shrinks while the content is past an edge:
            // with a view of 100 and content of 300 pulled 10 too far, it is 90 / 300 = 0.3.
            horizontalScrollbar.Size = contentBounds.Width > 0 ? Math.Clamp((viewBounds.Width - Overshoot(0)) / contentBounds.Width, 0, 1) : 1;
            // Notifying would lead back through OnHorizontalBar into SetNormalized, which can move
            // the content and stop it.
            horizontalScrollbar.SetValueWithoutNotify(Normalized(0));
        }
        if (verticalScrollbar is not null)
        {
            verticalScrollbar.Size = contentBounds.Height > 0 ? Math.Clamp((viewBounds.Height - Overshoot(1)) / contentBounds.Height, 0, 1) : 1;
            verticalScrollbar.SetValueWithoutNotify(Normalized(1));
        }
    }

    private float Overshoot(int axis) => MathF.Abs(Offset(Vector2.Zero)[axis]);

    private void OnHorizontalBar(float value) => SetNormalized(value, 0);

    private void OnVerticalBar(float value) => SetNormalized(value, 1);

    /// <summary>
    /// Starts at 0.55 of the pull and flattens out, staying below the view's size; the sign of the
    /// pull is kept.
    /// </summary>
    private static float Rubber(float overStretch, float viewSize)
        => (1 - 1 / (MathF.Abs(overStretch) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(overStretch);

    /// <summary>A critically damped spring towards <paramref name="target"/>.</summary>
    private static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        var omega = 2f / smoothTime;
        var x = omega * dt;
        var exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var change = current - target;
        var temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        var result = target + (change + temp) * exp;
        // True when the step reached or crossed the target from the side it started on: from -10
        // towards 0, a result of 2 is set to 0 and the velocity becomes 0.
        if (target - current > 0 == result > target)
        {
            result = target;
            velocity = (result - target) / dt;
        }
        return result;
    }
}
