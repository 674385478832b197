using Quirk.Game.Input;
using Quirk.Game.Levels;

namespace Quirk.Game.Rules.Manipulation;

/// <summary>Drag an object to its place: every reported drop is logged, and the first right one completes. It never fails.</summary>
public sealed class DragLevel : IRule
{
    /// <summary>The dragged object's handle.</summary>
    public DragObj? drag;

    /// <summary>Where the object starts, in its parent's space.</summary>
    public Vector3 pos = new(0.04f, 0.83f, 0f);

    /// <summary>A hint (the way to the drop place), shown until the object is home.</summary>
    public SceneObject? tips;

    protected override void Awake() => DragTriggerListener.Action_OnEndDrag += OnEndDrag;

    protected override void OnDestroy() => DragTriggerListener.Action_OnEndDrag -= OnEndDrag;

    /// <summary>The end of any drag in the scene. A snap and its release each report; once solved, the release's report is no news.</summary>
    public void OnEndDrag(DragTrigger dragTrigger, SceneObject? target)
    {
        if (CompletedThisPlay) return;
        Log.Plain(dragTrigger.dragCorrect ? "True" : "False");
        if (!dragTrigger.dragCorrect) return;
        tips?.SetActive(false);
        Complete(1, null);
    }

    public override void Reset()
    {
        if (Alive(drag)) drag.Transform.LocalPosition = pos;
        tips?.SetActive(true);
    }
}
