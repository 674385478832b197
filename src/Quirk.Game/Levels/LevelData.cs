namespace Quirk.Game.Levels;

/// <summary>A level's id and its chapters, in the order the catalogue keeps them.</summary>
public sealed class LevelData : Behaviour
{
    public string levelid = "";
    public List<ChapterBase> chapters = new();

    protected override void Awake()
    {
        if (string.IsNullOrWhiteSpace(levelid)) levelid = SceneObject.Name;
    }

    /// <summary>The first chapter with this id, or null.</summary>
    public ChapterBase? GetChapterBase(string id) => chapters.Find(c => Alive(c) && c.chapter_id == id);

    /// <summary>Whether the catalogue still has an unfinished chapter of this level.</summary>
    public bool JudgeHaveChapter()
        => !string.IsNullOrWhiteSpace(LevelManager.instance?.NextChapterOf(levelid));

    /// <summary>Editor command "default": the id from the object's name, the chapters found below it.</summary>
    public void ResetDefault()
    {
        levelid = SceneObject.Name;
        chapters = GetComponentsInChildren<ChapterBase>();
    }
}
