/*
 * Appends each line to a list that also serves as its own lock, so writing, reading and clearing
 * may happen on different threads.
 */
namespace Quirk.Engine.Logging;

/// <summary>Keeps lines in memory, for tests and for on-screen consoles.</summary>
public sealed class MemoryLogSink : ILogSink
{
    private readonly List<string> lines = new();

    public IReadOnlyList<string> Lines
    {
        get
        {
            // The copy lets a caller walk the lines while new ones arrive.
            lock (lines) return lines.ToArray();
        }
    }

    public void WriteLine(LogLevel level, string line)
    {
        lock (lines) lines.Add(line);
    }

    public bool Contains(string line) => Lines.Contains(line);

    public void Clear()
    {
        lock (lines) lines.Clear();
    }
}
