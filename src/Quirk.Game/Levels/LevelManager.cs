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

    /// <summary>The level being replayed from the gallery; null on the road.</summary>
    [NotAuthored] public LevelReplay? replay;

    /// <summary>A level the gallery asked to replay: made the next time the home state asks for a level.</summary>
    [NotAuthored] public string? replayNext;

    /// <summary>The level the run starts at (<c>--level</c>); taken by the first level made.</summary>
    public static string? StartLevel;

    static LevelManager() => StaticState.Register(static () => StartLevel = null);

    public bool Replaying => replay is not null;

    /// <summary>What the level being played pays when it is won, before any multiplier: a replay pays less.</summary>
    public int Reward => Replaying ? GameData.ReplayReward : GameData.rewardCoin;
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

    /// <summary>Tells the host which level comes next and the chapter it opens with, so their pictures can be made ready before it is created.</summary>
    private void AnticipateNext()
    {
        var id = GetNotFinished();
        if (string.IsNullOrWhiteSpace(id) && Levels.Count > 0) id = Levels[0].level_id;
        if (FindTemplate(id) is not { } template) return;
        // A template has not woken: its data is read from its components.
        var chapters = template.GetComponent<LevelData>()?.chapters;
        var first = NextChapterOf(id);
        var chapter = chapters?.Find(c => Alive(c) && c.chapter_id == first) ?? chapters?.FirstOrDefault(Alive);
        Resources.Anticipate(chapter?.SceneObject ?? template.SceneObject, "next level");
    }

    protected override void OnDestroy()
    {
        ActionTool.A_EnteGame -= CreatLevel;
        LevelAction.A_LevelRestart -= OnRestartLevel;
        LevelAction.A_LevelFinish -= OnLevelFinish;
        StopAllSequences();
    }

    /// <summary>
    /// The home state's level: the one the run starts at, else one the gallery asked to replay,
    /// else the first unfinished level. A replay (from the gallery, or a start level already
    /// finished) plays from its first chapter and leaves the catalogue as it is.
    /// </summary>
    public void CreatLevel()
    {
        var asked = StartLevel ?? replayNext;
        // The gallery replays a portrait won in an earlier round too; a start level only when it is finished.
        var again = StartLevel is null || IsFinished(StartLevel);
        StartLevel = null;
        replayNext = null;
        replay = null;
        if (asked is not null && FindTemplate(asked) is null) asked = null;
        if (asked is not null && again)
        {
            replay = new LevelReplay(asked);
            SDKFramework.SDKBinding.Instance.Analystic_EventCount("Replay", new Dictionary<string, object> { ["level"] = asked });
        }
        CreatLevel(asked ?? JudgeHaveLevel());
    }

    /// <summary>Whether every chapter of the level is finished in the catalogue.</summary>
    public bool IsFinished(string levelid)
    {
        var level = Levels.Find(l => l.level_id == levelid);
        return level is not null && (level.level_finish || string.IsNullOrWhiteSpace(GetNextChapter(levelid)));
    }

    /// <summary>Whether every level of the list is finished (the road's end).</summary>
    public bool AllFinished => Levels.Count > 0 && string.IsNullOrWhiteSpace(GetNotFinished());

    /// <summary>The level ids in the order of play.</summary>
    public IEnumerable<string> LevelIds => Levels.Select(l => l.level_id);

    public void CreatLevel(string levelid)
    {
        Camera.Main?.GetComponent<GameCamera>()?.Reset();
        Log.Plain("创建关卡");
        // A replay never asks: when every level is finished that would start the catalogue over.
        if (replay is null && string.IsNullOrWhiteSpace(JudgeHaveLevel())) return;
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
    public LevelBase? FindTemplate(string levelid)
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
        // The portraits stay the player's when the road starts over.
        PlayRecord.AddPortraits(LevelIds);
        _info?.SetDefault();
        _info?.SaveData();
        if (Levels.Count > 0) PlayRecord.NextRound();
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

    /// <summary>The level's next chapter to play: in a replay the first not yet finished in it, else the catalogue's.</summary>
    public string NextChapterOf(string levelid)
    {
        if (replay is not { } r || r.LevelId != levelid) return GetNextChapter(levelid);
        var level = Levels.Find(l => l.level_id == levelid);
        return level?.chapterInfos.Find(c => !r.Finished.Contains(c.chapter_id))?.chapter_id ?? "";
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
        var chapterid = NextChapterOf(data.levelid);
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
        // The level on show is made again while it is unfinished (a failed chapter; a replay; a run
        // started at a level past the first unfinished one); after a win, the next as always.
        var again = replay?.LevelId ?? (Alive(levelBase) && levelBase.levelData is { } data && !IsFinished(data.levelid) ? data.levelid : null);
        CloseLevel();
        CreatLevel(again ?? JudgeHaveLevel());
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
        PlayRecord.AddPortrait(levelid);
        PlayRecord.RestoreFreeHint(levelid);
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
        if (replay is { } r && r.LevelId == levelid)
        {
            r.Finished.Add(chapterid);
            return;
        }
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
