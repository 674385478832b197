using System.Collections.Concurrent;
using Quirk.Game.Levels;

namespace Quirk.Game.Data;

/// <summary>
/// What the catalogue needs of each level template (its level id and chapter ids), noted by file
/// and its last change. Read from the template's file as it is written, without building the
/// template: the catalogue lists every level at start, and a template is built only when its level
/// is created. A template whose ids the file does not say plainly is built to be described.
/// </summary>
public static class LevelIndex
{
    /// <summary>A level's id and its chapters' ids in order; null ids stand for chapters that are missing.</summary>
    public sealed record Entry(string LevelId, string?[] ChapterIds);

    private sealed record Noted(DateTime Changed, long Length, Entry? Entry);

    private static readonly ConcurrentDictionary<string, Noted> Notes = new(StringComparer.Ordinal);

    /// <summary>The id and chapters of the template at <paramref name="index"/>; null when it has no level data.</summary>
    /// <exception cref="ContentException">The template cannot be read.</exception>
    public static Entry? Describe(TemplateList<LevelBase> list, int index)
    {
        var file = list.FileAt(index);
        var info = new FileInfo(file);
        if (Notes.TryGetValue(file, out var noted) && noted.Changed == info.LastWriteTimeUtc && noted.Length == info.Length) return noted.Entry;
        var entry = FromFile(list.PathAt(index), out var plain);
        if (!plain) entry = FromTemplate(list[index]);
        Notes[file] = new Noted(info.LastWriteTimeUtc, info.Length, entry);
        return entry;
    }

    /// <summary>The ids as the file writes them; <paramref name="plain"/> is false when only the built template can tell.</summary>
    internal static Entry? FromFile(string path, out bool plain)
    {
        plain = false;
        if (TemplateOutline.Read(World.Current.Resources, path) is not { } outline) return null;
        var root = outline.Root;
        if (root.Component(typeof(LevelBase)) is null || root.Component(typeof(LevelData)) is not { } data) return null;
        if (!data.Text(nameof(LevelData.levelid), "", out var levelId) || levelId is null) return null;
        if (data.Texts(nameof(LevelData.chapters)) is not { } chapters) return null;
        var ids = new string?[chapters.Count];
        for (var i = 0; i < ids.Length; i++)
        {
            if (chapters[i] is not { } at) continue;
            if (root.Find(at)?.Component(typeof(ChapterBase)) is not { } chapter || !chapter.Text(nameof(ChapterBase.chapter_id), "", out ids[i])) return null;
        }
        plain = true;
        return new Entry(levelId, ids);
    }

    internal static Entry? FromTemplate(LevelBase? template)
    {
        var data = template?.GetComponent<LevelData>();
        return data is null ? null : new Entry(data.levelid, data.chapters.Select(c => c?.chapter_id).ToArray());
    }
}
