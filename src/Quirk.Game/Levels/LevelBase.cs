namespace Quirk.Game.Levels;

/// <summary>
/// The root of a live level: opens one chapter at a time, records finished chapters and reports
/// the end of the level.
/// </summary>
public sealed class LevelBase : Behaviour
{
    [NotAuthored] public LevelData? levelData;

    protected override void Awake()
    {
        levelData = GetComponent<LevelData>();
        LevelAction.A_ChapterFinish += OnChapterFinish;
        LevelAction.A_ChapterFail += OnChapterFail;
        LevelAction.A_ChapterPause += OnChapterPause;
    }

    // Attached only once, in Awake: a level that was switched off and on again no longer listens.
    protected override void OnDisable()
    {
        LevelAction.A_ChapterFinish -= OnChapterFinish;
        LevelAction.A_ChapterFail -= OnChapterFail;
        LevelAction.A_ChapterPause -= OnChapterPause;
    }

    /// <summary>Makes the chapter of this id the only active one.</summary>
    public void OpenChapter(string chapterid)
    {
        if (levelData is null) return;
        if (Perf.On) Perf.Mark("chapter " + chapterid);
        Log.Plain("chapter " + chapterid + " opened");
        foreach (var chapter in levelData.chapters)
            if (Alive(chapter)) chapter.SceneObject.SetActive(chapter.chapter_id == chapterid);
        AnnounceLater(chapterid);
    }

    /// <summary>
    /// The open chapter (with what it shows later) and the chapters after it may show next: the
    /// host gets their pictures ready, and lets those of the chapters played go.
    /// </summary>
    private void AnnounceLater(string chapterid)
    {
        var chapters = levelData!.chapters;
        var open = chapters.FindIndex(c => Alive(c) && c.chapter_id == chapterid);
        var later = new List<SceneObject>();
        for (var i = Math.Max(open, 0); i < chapters.Count; i++)
            if (Alive(chapters[i])) later.Add(chapters[i].SceneObject);
        Resources.Anticipate(later, "later chapters");
    }

    public void OnChapterFinish(string chapterid, string? nextid)
    {
        if (levelData is null) return;
        var manager = LevelManager.instance;
        var chapter = levelData.GetChapterBase(chapterid);
        if (chapter is not null) manager?.SaveChapterFinish(levelData.levelid, chapterid);
        if (string.IsNullOrWhiteSpace(nextid))
        {
            if (!levelData.JudgeHaveChapter())
            {
                LevelAction.A_LevelFinish?.Invoke(levelData.levelid);
                return;
            }
            chapter?.SceneObject.SetActive(false);
            nextid = manager?.NextChapterOf(levelData.levelid) ?? "";
        }
        OpenChapter(nextid);
    }

    public void OnChapterFail(string chapterid) => levelData?.GetChapterBase(chapterid)?.rule?.Reset();

    public void OnChapterPause(string chapterid) => levelData?.GetChapterBase(chapterid)?.rule?.Pause();
}
