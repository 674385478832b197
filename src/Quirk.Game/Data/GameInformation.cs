using System.Globalization;
using Quirk.Engine.IO;
using Quirk.Game.Levels;

namespace Quirk.Game.Data;

/// <summary>
/// The level catalogue: which levels and chapters are finished. Rebuilt from the level templates
/// at every start, merged with the flags of the last saved file, and written back after every change.
/// </summary>
public sealed class GameInformation : DataAsset
{
    /// <summary>The preference that names the catalogue file written last.</summary>
    public const string PrefKey = "ScriptableData";

    public ScriptableData data = new();

    private string? jsonName;

    // An unreadable file that could not be moved aside: never written over in this run.
    private string? keptUnreadable;
    private bool refusalLogged;

    /// <summary>"Level" + version + "#" + build: the file name without ".json".</summary>
    public string CatalogueName => "Level" + data.Version + "#" + data.Build.ToString(CultureInfo.InvariantCulture);

    public void ResetDefault()
    {
        SetDefault();
        HaveJson();
    }

    /// <summary>
    /// Rebuilds the catalogue from the level templates, nothing finished. A template that cannot be
    /// read, or holds no level, is a content error, and the catalogue is then left as it was: a level
    /// missing from it would lose its saved progress with the next save.
    /// </summary>
    /// <exception cref="ContentException">A template of the list cannot be read or is not a level.</exception>
    public void SetDefault()
    {
        var list = Resources.Load<LevelList>(LevelManager.PATH_Level);
        if (list is null)
        {
            data.levelJsonData = new LevelJsonData();
            Log.Error("level list not found: " + LevelManager.PATH_Level);
            return;
        }
        var built = new LevelJsonData();
        for (var i = 0; i < list.levelBases.Count; i++)
        {
            if (LevelIndex.Describe(list.levelBases, i) is not { } level)
                throw new ContentException(list.levelBases.PathAt(i) + ".yaml", "", null, "holds no level (no LevelBase with its LevelData at the root)");
            var info = new LevelInfo { level_id = level.LevelId };
            foreach (var chapter in level.ChapterIds)
                if (chapter is not null) info.chapterInfos.Add(new ChapterInfo { chapter_id = chapter });
            built.levelInfos.Add(info);
        }
        data.levelJsonData = built;
    }

    /// <summary>
    /// Merges the flags of the file written last (this version's, or an older one's), then writes this
    /// version's file. Without the preference (a preferences file lost or set aside), this version's
    /// file is still the player's progress when it is there.
    /// </summary>
    public void HaveJson()
    {
        var name = CatalogueName;
        var saved = Prefs.HasKey(PrefKey) ? Prefs.GetString(PrefKey) : name;
        if (JSONTool.HaveJsonPath(saved))
        {
            var tag = JSONTool.ReadJson<ScriptableData>(saved, out _);
            if (tag is not null) JudgeJson(tag);
            else if (saved == name && !KeepAside(saved)) keptUnreadable = saved;
        }
        CreatJson(name);
    }

    /// <summary>Copies the finished chapters of <paramref name="tag"/> into the catalogue, by level and chapter id.</summary>
    public void JudgeJson(ScriptableData tag)
    {
        var saved = tag.levelJsonData?.levelInfos;
        if (saved is null) return;
        var current = data.levelJsonData.levelInfos;
        foreach (var savedLevel in saved)
        {
            if (savedLevel?.level_id is null) continue;
            var level = current.Find(l => l.level_id == savedLevel.level_id);
            if (level is null || savedLevel.chapterInfos is null) continue;
            foreach (var savedChapter in savedLevel.chapterInfos)
            {
                if (savedChapter?.chapter_id is null) continue;
                var chapter = level.chapterInfos.Find(c => c.chapter_id == savedChapter.chapter_id);
                if (chapter is not null) chapter.chapter_finish = savedChapter.chapter_finish;
            }
        }
    }

    /// <summary>Writes the catalogue as <paramref name="name"/>; the preference follows only once the file is written.</summary>
    public void CreatJson(string name)
    {
        jsonName = name;
        Write(name);
    }

    public void SaveData() => Write(jsonName ?? CatalogueName);

    public void ClearData() => data.levelJsonData.levelInfos.Clear();

    private void Write(string name)
    {
        if (name == keptUnreadable)
        {
            if (!refusalLogged) World.Current.Saves.Failed("level catalogue not saved: " + JSONTool.JsonPath(name) + " could not be read and is left as it is");
            refusalLogged = true;
            return;
        }
        var world = World.Current;
        void Failed(string log) => world.Saves.Failed("level catalogue not saved to " + JSONTool.JsonPath(name) + ": " + FirstLine(log));
        if (Prefs.GetString(PrefKey, "\0") == name)
        {
            if (!JSONTool.SaveJson(name, data, out var error, Failed)) Failed(error);
            return;
        }
        // A new file is named in the preference only once it is on disk, so until then the
        // preference keeps naming the last good file, and its progress is found next time.
        if (!JSONTool.SaveJson(name, data, out var log))
        {
            Failed(log);
            return;
        }
        Prefs.SetString(PrefKey, name);
        Prefs.Save();
    }

    // The fresh catalogue is about to take its name; what is left of the old one stays beside it. False when it could not be moved.
    private static bool KeepAside(string name)
    {
        var path = JSONTool.JsonPath(name);
        try
        {
            var aside = AtomicFile.MoveAside(path, World.Current.WallClock.UtcNow);
            Log.Warning("level catalogue " + path + " is unreadable; kept as " + aside + ", progress starts over");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("level catalogue " + path + " is unreadable: " + e.Message);
            return false;
        }
    }

    private static string FirstLine(string text)
    {
        var nl = text.IndexOf('\n');
        return (nl < 0 ? text : text[..nl]).TrimEnd('\r');
    }
}
