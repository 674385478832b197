using System.Collections.Concurrent;
using Quirk.Game.Levels;

namespace Quirk.Game.Data;

/// <summary>
/// What the catalogue needs of each level template (its level id and chapter ids), noted when a
/// template is read, by file and its last change: a template read ahead on a worker need not be
/// read again at start to be listed, only when its level is created.
/// </summary>
public static class LevelIndex
{
    /// <summary>A level's id and its chapters' ids in order; null ids stand for chapters that are missing.</summary>
    public sealed record Entry(string LevelId, string?[] ChapterIds);

    private sealed record Noted(DateTime Changed, long Length, Entry? Entry);

    private static readonly ConcurrentDictionary<string, Noted> Notes = new(StringComparer.Ordinal);

    /// <summary>A worker noting the templates right now; the game waits for it rather than read them a second time.</summary>
    private static volatile Task? noting;

    /// <summary>How long the game waits for the worker before it reads a template itself.</summary>
    private static readonly TimeSpan WaitForNoting = TimeSpan.FromSeconds(5);

    /// <summary>The id and chapters of the template at <paramref name="index"/>; null when it has no level data.</summary>
    public static Entry? Describe(TemplateList<LevelBase> list, int index)
    {
        var file = list.FileAt(index);
        var info = new FileInfo(file);
        if (Known(file, info) is { } known) return known.Entry;
        if (noting is { IsCompleted: false } worker && worker.Wait(WaitForNoting) && Known(file, info) is { } noted) return noted.Entry;
        return Note(file, info, list[index]);
    }

    private static Noted? Known(string file, FileInfo info)
        => Notes.TryGetValue(file, out var noted) && noted.Changed == info.LastWriteTimeUtc && noted.Length == info.Length ? noted : null;

    /// <summary>Notes every template of the list that <paramref name="load"/> gives, reading each (on a worker, in a world of its own).</summary>
    public static void NoteAll(Func<TemplateList<LevelBase>?> load)
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        noting = done.Task;
        try
        {
            if (load() is not { } list) return;
            for (var i = 0; i < list.Count; i++)
            {
                var file = list.FileAt(i);
                Note(file, new FileInfo(file), list[i]);
            }
        }
        finally
        {
            done.SetResult();
        }
    }

    private static Entry? Note(string file, FileInfo info, LevelBase? template)
    {
        var data = template?.GetComponent<LevelData>();
        var entry = data is null ? null : new Entry(data.levelid, data.chapters.Select(c => c?.chapter_id).ToArray());
        Notes[file] = new Noted(info.LastWriteTimeUtc, info.Length, entry);
        return entry;
    }
}
