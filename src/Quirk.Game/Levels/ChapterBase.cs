namespace Quirk.Game.Levels;

/// <summary>One chapter of a level: its id in the catalogue and the rule that is its puzzle.</summary>
public sealed class ChapterBase : Behaviour
{
    public string chapter_id = "";
    public IRule? rule;

    /// <summary>How many times the chapter has been opened in this copy of its level; each opening is one play of it.</summary>
    [NotAuthored] public int plays;

    protected override void OnEnable() => plays++;

    /// <summary>Editor command "default": the id from the level's and the chapter's names, the first rule below.</summary>
    public void ResetDefault()
    {
        var parent = Transform.Parent?.SceneObject.Name ?? "";
        chapter_id = parent + "_" + SceneObject.Name;
        rule = GetComponentInChildren<IRule>();
    }
}
