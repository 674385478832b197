/*
 * Turns input events into text. Handlers on the static click, drag and two-finger hooks, and on
 * the panel's own drag hooks when one is set, each build one line and hand it to Report, which
 * logs it and redraws the label from a short rolling list. The subscriptions run from Awake to
 * OnDestroy, so disabling the component does not stop the reports.
 */
using Quirk.Game.Input;

namespace Quirk.Game.Sandbox;

/// <summary>
/// The sandbox scene's report: every click, drag, gesture and panel drag is logged once as a
/// plain line and shown on a label (the last few lines).
/// </summary>
public sealed class SandboxReport : Behaviour
{
    public const string Prefix = "Sandbox: ";

    public Text? label;

    /// <summary>The draggable UI panel whose begin and end are reported.</summary>
    public DragUI? panel;

    /// <summary>How many of the latest reports the label shows.</summary>
    public int shownLines = 6;

    /// <summary>
    /// Oldest first and without the prefix; it fills even when there is no label.
    /// </summary>
    private readonly List<string> shown = new();

    protected override void Awake()
    {
        ClickTriggerListener.Action_OnClick += OnClick;
        DragTriggerListener.Action_OnStartDrag += OnStartDrag;
        DragTriggerListener.Action_OnEndDrag += OnEndDrag;
        DoubleFingersListener.Action_DoubleFingers += OnFingers;
        DoubleFingersListener.Action_DoubleFingersScale += OnScale;
        DoubleFingersListener.Action_DoubleFingersRotate += OnRotate;
        if (panel is not null)
        {
            panel.action_OnBeginDrag += OnPanelBegin;
            panel.action_OnEndDrag += OnPanelEnd;
        }
    }

    /// <summary>
    /// The static hooks outlive this object, so each handler added in Awake must come off here, or
    /// it would go on reporting after destruction. The panel field must still hold the panel it
    /// held in Awake.
    /// </summary>
    protected override void OnDestroy()
    {
        ClickTriggerListener.Action_OnClick -= OnClick;
        DragTriggerListener.Action_OnStartDrag -= OnStartDrag;
        DragTriggerListener.Action_OnEndDrag -= OnEndDrag;
        DoubleFingersListener.Action_DoubleFingers -= OnFingers;
        DoubleFingersListener.Action_DoubleFingersScale -= OnScale;
        DoubleFingersListener.Action_DoubleFingersRotate -= OnRotate;
        if (panel is not null)
        {
            panel.action_OnBeginDrag -= OnPanelBegin;
            panel.action_OnEndDrag -= OnPanelEnd;
        }
    }

    private void OnClick(ClickTrigger trigger) => Report($"click {trigger.SceneObject.Name}");

    private void OnStartDrag(DragTrigger trigger) => Report($"start drag {trigger.SceneObject.Name}");

    private void OnEndDrag(DragTrigger trigger, SceneObject? on)
        => Report($"end drag {trigger.SceneObject.Name} on {on?.Name ?? "nothing"}");

    private void OnFingers(DoubleFingersListener listener) => Report($"two fingers {listener.SceneObject.Name}");

    /// <summary>
    /// The scale keeps at most two decimals: 1.5 reads "1.5" and 1 reads "1".
    /// </summary>
    private void OnScale(DoubleFingersListener listener, bool right)
        => Report($"scale {listener.SceneObject.Name} {(right ? "right" : "wrong")} at {listener.Transform.LocalScale.X:0.##}");

    private void OnRotate(DoubleFingersListener listener, bool right)
        => Report($"rotate {listener.SceneObject.Name} {(right ? "right" : "wrong")} at {listener.Transform.EulerAngles.Z:0}");

    private void OnPanelBegin() => Report("panel begin drag");

    private void OnPanelEnd() => Report("panel end drag");

    private void Report(string text)
    {
        Log.Plain(Prefix + text);
        shown.Add(text);
        // Drops the oldest lines: with shownLines at 6, a seventh report removes one. Zero leaves
        // the label empty; a negative value makes RemoveRange throw.
        if (shown.Count > shownLines) shown.RemoveRange(0, shown.Count - shownLines);
        if (label is not null) label.text = string.Join("\n", shown);
    }
}
