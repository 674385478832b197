namespace Quirk.Engine.IO;

/// <summary>
/// The saves of one world (the preferences, the game's JSON files), each written whole with
/// <see cref="AtomicFile"/>. In the background, one writer thread takes them in the order they were
/// made, so a frame never waits for the disk and a crash at any moment leaves the files as some
/// earlier moment of the run had them; otherwise each is written at once. A save whose text the file
/// already holds from the last save of this queue (and nothing has touched the file since) is not
/// written again. A failure reaches the caller's handler on the main thread: at once when written at
/// once, else at the start of the next frame or at <see cref="Flush"/>.
/// </summary>
public sealed class SaveQueue : IDisposable
{
    private sealed record Job(string Path, string Text, Action<Exception>? Failed, Action? BeforeReplace);

    /// <summary>The text a save left in a file, with the file's size and time of last change just after.</summary>
    private readonly record struct Written(string Text, long Length, DateTime Changed);

    private readonly object gate = new();
    private readonly Queue<Job> jobs = new();
    private readonly Dictionary<string, Written> written = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> queuedFor = new(StringComparer.Ordinal);
    private readonly List<(Action<Exception> Handler, Exception Error)> failures = new();
    private Thread? writer;
    private Job? writing;
    private bool busy, stopping;

    /// <param name="background">Whether saves go to a writer thread (a game's run) or are written at once (tests, tools).</param>
    public SaveQueue(bool background) => InBackground = background;

    public bool InBackground { get; }

    /// <summary>Saves written since the queue was made; saves that found the file already holding their text are not counted.</summary>
    public int Writes { get; private set; }

    /// <summary>
    /// Writes <paramref name="text"/> to <paramref name="path"/>, now or after every save made before
    /// it. <paramref name="failed"/> gets the exception of a write that failed, on the main thread:
    /// written at once, an I/O error or a refused folder (anything else is thrown); in the background, any.
    /// </summary>
    /// <param name="beforeReplace">Runs between the flush and the rename; tests stage a crash with it.</param>
    public void Write(string path, string text, Action<Exception> failed, Action? beforeReplace = null)
    {
        path = Path.GetFullPath(path);
        lock (gate)
        {
            if (Unchanged(path, text)) return;
            if (InBackground)
            {
                jobs.Enqueue(new Job(path, text, failed, beforeReplace));
                queuedFor[path] = queuedFor.GetValueOrDefault(path) + 1;
                if (writer is null)
                {
                    writer = new Thread(Run) { IsBackground = true, Name = "SaveQueue" };
                    writer.Start();
                }
                Monitor.PulseAll(gate);
                return;
            }
        }
        if (Save(new Job(path, text, failed, beforeReplace)) is { } error)
        {
            if (error is not (IOException or UnauthorizedAccessException)) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(error).Throw();
            failed(error);
        }
    }

    /// <summary>Writes <paramref name="text"/> to <paramref name="path"/> now, after every save made before it; a failure is thrown.</summary>
    public void WriteNow(string path, string text, Action? beforeReplace = null)
    {
        path = Path.GetFullPath(path);
        Flush();
        lock (gate)
            if (Unchanged(path, text)) return;
        if (Save(new Job(path, text, null, beforeReplace)) is { } error) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(error).Throw();
    }

    /// <summary>The text of the last save of <paramref name="path"/> that is not on disk yet (queued or being written), or null.</summary>
    public string? Pending(string path)
    {
        path = Path.GetFullPath(path);
        lock (gate)
        {
            if (!queuedFor.ContainsKey(path)) return null;
            var text = writing?.Path == path ? writing.Text : null;
            foreach (var job in jobs)
                if (job.Path == path) text = job.Text;
            return text;
        }
    }

    /// <summary>Waits until every save made so far is on disk, then hands the failures to their handlers (main thread).</summary>
    public void Flush()
    {
        lock (gate)
            while (jobs.Count > 0 || busy)
                Monitor.Wait(gate);
        ReportFailures();
    }

    /// <summary>Hands the failures of background saves to their handlers; the world calls it at the start of every frame.</summary>
    public void ReportFailures()
    {
        (Action<Exception>, Exception)[] due;
        lock (gate)
        {
            if (failures.Count == 0) return;
            due = [.. failures];
            failures.Clear();
        }
        foreach (var (handler, error) in due) handler(error);
    }

    // Nothing queued for the file, and it still holds what this queue's last save of it left there.
    private bool Unchanged(string path, string text)
    {
        if (queuedFor.ContainsKey(path) || !written.TryGetValue(path, out var last) || !string.Equals(last.Text, text, StringComparison.Ordinal)) return false;
        var info = new FileInfo(path);
        return info.Exists && info.Length == last.Length && info.LastWriteTimeUtc == last.Changed;
    }

    private Exception? Save(Job job)
    {
        try
        {
            AtomicFile.WriteAllText(job.Path, job.Text, job.BeforeReplace);
            var info = new FileInfo(job.Path);
            lock (gate)
            {
                written[job.Path] = new Written(job.Text, info.Length, info.LastWriteTimeUtc);
                Writes++;
            }
            return null;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            lock (gate) written.Remove(job.Path);
            return e;
        }
    }

    private void Run()
    {
        while (true)
        {
            Job job;
            lock (gate)
            {
                while (jobs.Count == 0 && !stopping) Monitor.Wait(gate);
                if (jobs.Count == 0) return;
                job = writing = jobs.Dequeue();
                busy = true;
            }
            var error = Save(job);
            lock (gate)
            {
                if (error is not null && job.Failed is not null) failures.Add((job.Failed, error));
                if (--queuedFor[job.Path] == 0) queuedFor.Remove(job.Path);
                writing = null;
                busy = false;
                Monitor.PulseAll(gate);
            }
        }
    }

    /// <summary>Writes what is still queued and stops the writer.</summary>
    public void Dispose()
    {
        Flush();
        lock (gate)
        {
            stopping = true;
            Monitor.PulseAll(gate);
        }
        writer?.Join();
    }
}
