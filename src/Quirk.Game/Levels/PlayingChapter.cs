namespace Quirk.Game.Levels;

/// <summary>The chapter of the level on show that is open now, for what plays over it (motion, progress).</summary>
public static class PlayingChapter
{
    public static ChapterBase? Open()
    {
        var level = LevelManager.instance?.levelBase;
        if (!EngineObject.Alive(level) || level.levelData is not { } data) return null;
        var chapters = data.chapters;
        for (var i = 0; i < chapters.Count; i++)
        {
            var chapter = chapters[i];
            if (EngineObject.Alive(chapter) && chapter.SceneObject.ActiveInHierarchy) return chapter;
        }
        return null;
    }
}
