using Quirk.Game.Input;
using Quirk.Game.Levels;

namespace Quirk.Game.Rules.Manipulation;

/// <summary>A picture put together from pieces dragged onto their places; solved when every piece sits right.</summary>
public sealed class JigsawPuzzleRule : IRule
{
    public List<Fragment> fragments = new();

    /// <summary>The chapter opened when the picture is whole.</summary>
    public string nextChapter = "Level3_ChapterBase2";

    protected override void Awake() => DragTriggerListener.Action_OnEndDrag += OnDragEnd;

    protected override void OnDestroy() => DragTriggerListener.Action_OnEndDrag -= OnDragEnd;

    /// <summary>The end of any drag: completes once every piece was last dropped right.</summary>
    public void OnDragEnd(DragTrigger dragTrigger, SceneObject? target)
    {
        foreach (var fragment in fragments)
            if (!fragment.dragCorrect) return;
        Complete(1, nextChapter);
    }

    public override void Skip() => Complete(SkipSeconds, nextChapter);

    public override void Reset()
    {
        foreach (var fragment in fragments) fragment.SetPos();
    }
}
