using System.Collections;
using Quirk.Game.App;
using Quirk.Game.Data;
using Quirk.Game.Input;

namespace Quirk.Game.Levels;

/// <summary>
/// Picks the level to play, creates it with its first unfinished chapter open, records finished
/// chapters in the catalogue and reports a finished level. One live level at a time.
/// </summary>
public sealed class LevelManager : MonoSingleton<LevelManager>
{
    public const string PATH_Level = "ScriptableObject/LevelBases";
    public const string PATH_info = "ScriptableObject/GameInformation";

    [NotAuthored] public LevelBase? levelBase;
    [NotAuthored] public LevelList? _level;
    [NotAuthored] public GameInformation? _info;

    private bool startSaved;

    private List<LevelInfo> Levels => _info?.data.levelJsonData.levelInfos ?? [];

    protected override void OnAwake()
    {
        _level = Resources.Load<LevelList>(PATH_Level);
        _info = Resources.Load<GameInformation>(PATH_info);
        if (_level is null) Log.Error("level list not found: " + PATH_Level);
        if (_info is null) Log.Error("level catalogue not found: " + PATH_info);
        _info?.ResetDefault();
        if (GameData.PendingWin is { } won) RecoverWin(won);
        ActionTool.A_EnteGame += CreatLevel;
        LevelAction.A_LevelRestart += OnRestartLevel;
        LevelAction.A_LevelFinish += OnLevelFinish;
        AnticipateNext();
    }

    /// <summary>How long after a win the next level is announced.</summary>
    private const float AnticipateAfterSeconds = 0.5f;

    /// <summary>Tells the host which level comes next, so its pictures can be made ready before it is created.</summary>
    private void AnticipateNext()
    {
        var id = GetNotFinished();
        if (string.IsNullOrWhiteSpace(id) && Levels.Count > 0) id = Levels[0].level_id;
        if (FindTemplate(id) is { } template) Resources.Anticipate(template.SceneObject, "next level");
    }

    protected override void OnDestroy()
    {
        ActionTool.A_EnteGame -= CreatLevel;
        LevelAction.A_LevelRestart -= OnRestartLevel;
        LevelAction.A_LevelFinish -= OnLevelFinish;
        StopAllSequences();
    }

    public void CreatLevel() => CreatLevel(JudgeHaveLevel());

    public void CreatLevel(string levelid)
    {
        Camera.Main?.GetComponent<GameCamera>()?.Reset();
        Log.Plain("创建关卡");
        if (string.IsNullOrWhiteSpace(JudgeHaveLevel())) return;
        if (FindTemplate(levelid) is not { } template) return;
        try
        {
            StartSequence(InstantiateLevel(template));
        }
        catch (Exception e)
        {
            Log.Error(e.Message);
        }
    }

    /// <summary>The first template of the list with this level id, read now if it was not yet; null when none has it.</summary>
    private LevelBase? FindTemplate(string levelid)
    {
        if (_level is null) return null;
        var list = _level.levelBases;
        for (var i = 0; i < list.Count; i++)
            if (LevelIndex.Describe(list, i)?.LevelId == levelid) return list[i];
        return null;
    }

    /// <summary>The level to play; when every level is finished the catalogue starts over.</summary>
    public string JudgeHaveLevel()
    {
        var id = GetNotFinished();
        if (!string.IsNullOrWhiteSpace(id)) return id;
        _info?.SetDefault();
        _info?.SaveData();
        return GetNotFinished();
    }

    /// <summary>The first level that is not finished and still has an unfinished chapter, or "".</summary>
    public string GetNotFinished()
    {
        foreach (var level in Levels)
            if (!level.level_finish && !string.IsNullOrWhiteSpace(GetNextChapter(level.level_id))) return level.level_id;
        return "";
    }

    /// <summary>The first unfinished chapter of the level, or "".</summary>
    public string GetNextChapter(string levelid)
    {
        var level = Levels.Find(l => l.level_id == levelid);
        return level?.chapterInfos.Find(c => !c.chapter_finish)?.chapter_id ?? "";
    }

    public string GetFirstChapter(LevelData data) => data.chapters[0].chapter_id;

    public IEnumerator InstantiateLevel(LevelBase item)
    {
        // Saves are written in the background. The first level of a run starts once what the start
        // saved (the catalogue it built, a win it recovered) is on disk, so a run ended during that
        // level finds the start's work done; later saves reach the disk while play goes on.
        if (!startSaved)
        {
            Application.FlushSaves();
            startSaved = true;
        }
        levelBase = Instantiate(item);
        var data = levelBase.levelData!;
        if (Perf.On) Perf.Mark("level created " + data.levelid);
        var chapterid = GetNextChapter(data.levelid);
        if (string.IsNullOrWhiteSpace(chapterid))
        {
            // Replayed from its first chapter; the cleared flags reach the file with the next save.
            chapterid = GetFirstChapter(data);
            DeleteDataLevel(data.levelid);
        }
        levelBase.OpenChapter(chapterid);
        yield return Wait.Frame;
        GameManager.instance?.GameChangeState(EAppState.game);
    }

    public void OnRestartLevel()
    {
        CloseLevel();
        CreatLevel(JudgeHaveLevel());
        GameManager.instance?.GameChangeState(EAppState.game);
    }

    public void CloseLevel()
    {
        try
        {
            StartSequence(DestroyLevel());
        }
        catch (Exception e)
        {
            Log.Error(e.Message);
        }
    }

    public IEnumerator DestroyLevel()
    {
        if (Alive(levelBase)) Destroy(levelBase.SceneObject);
        else Log.Error("关卡信息错误");
        yield return Wait.Frame;
    }

    public void OnLevelFinish(string levelid)
    {
        if (!Alive(levelBase))
        {
            Log.Error("关卡信息错误");
            return;
        }
        ActionTool.A_GameOver?.Invoke(GameState.GameResults.win);
        GameManager.instance?.GameChangeState(EAppState.end);
        // Not in the frame the victory screen opens: reading the next template waits a moment.
        Invoke(nameof(AnticipateNext), AnticipateAfterSeconds);
    }

    /// <summary>
    /// Marks the chapter finished (every chapter of that id), recomputes the level's flag and saves.
    /// The chapter that finishes the level first notes the win as pending, so the win is counted and
    /// paid even if the run ends between this save and the victory.
    /// </summary>
    public void SaveChapterFinish(string levelid, string chapterid)
    {
        var level = Levels.Find(l => l.level_id == levelid);
        if (level is not null)
        {
            var before = level.chapterInfos.TrueForAll(c => c.chapter_finish);
            var all = true;
            foreach (var chapter in level.chapterInfos)
            {
                if (chapter.chapter_id == chapterid) chapter.chapter_finish = true;
                if (!chapter.chapter_finish) all = false;
            }
            level.level_finish = all;
            if (all && !before) GameData.BeginWin(levelid);
        }
        _info?.SaveData();
    }

    /// <summary>The last run ended between a level's last chapter and its victory: the level is finished, counted and paid now.</summary>
    private void RecoverWin(string levelid)
    {
        if (Levels.Find(l => l.level_id == levelid) is { } level)
        {
            foreach (var chapter in level.chapterInfos) chapter.chapter_finish = true;
            level.level_finish = true;
            _info?.SaveData();
        }
        var paid = GameData.RecordWin(GameData.rewardCoin);
        GameData.TakeUnshownReward();
        Log.Warning($"the last run ended before the win of {levelid} was recorded; it is recorded now and its {paid} coins are paid");
    }

    /// <summary>Clears the level's flags in memory; nothing is saved here.</summary>
    public void DeleteDataLevel(string levelid)
    {
        var level = Levels.Find(l => l.level_id == levelid);
        if (level is null) return;
        level.level_finish = false;
        foreach (var chapter in level.chapterInfos) chapter.chapter_finish = false;
    }
}
