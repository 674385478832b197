namespace Quirk.Engine.Logging;

/// <summary>Writes one line per entry, "[plain] text", "[warning] text" or "[error] text", to every sink.</summary>
public sealed class Logger : IDisposable
{
    private readonly object gate = new();
    private ILogSink[] sinks = Array.Empty<ILogSink>();

    public void AddSink(ILogSink sink)
    {
        lock (gate) sinks = [.. sinks, sink];
    }

    public void RemoveSink(ILogSink sink)
    {
        lock (gate) sinks = sinks.Where(s => s != sink).ToArray();
    }

    public static string Format(LogLevel level, string text)
    {
        var tag = level switch
        {
            LogLevel.Warning => "[warning] ",
            LogLevel.Error => "[error] ",
            _ => "[plain] ",
        };
        // One entry, one line: line breaks inside the text are written as \n.
        if (text.AsSpan().IndexOfAny('\r', '\n') >= 0)
            text = text.Replace("\r\n", "\\n").Replace("\n", "\\n").Replace("\r", "\\n");
        return tag + text;
    }

    /// <summary>When set, every line starts with the frame number and game time it gives ("[frame 12, 0.200 s] ").</summary>
    public Func<(int Frame, double Seconds)>? Stamp { get; set; }

    public void Write(LogLevel level, string? text)
    {
        var line = Format(level, text ?? "");
        if (Stamp is { } stamp)
        {
            var (frame, seconds) = stamp();
            line = string.Create(System.Globalization.CultureInfo.InvariantCulture, $"[frame {frame}, {seconds:0.000} s] {line}");
        }
        lock (gate)
        {
            foreach (var s in sinks)
            {
                // A sink that fails (a full disk, a closed console) must not take the game down; the other sinks still get the line.
                try { s.WriteLine(level, line); }
                catch (Exception e) when (e is IOException or ObjectDisposedException or UnauthorizedAccessException or NotSupportedException)
                {
                }
            }
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            foreach (var s in sinks)
            {
                // Closing flushes; on a full disk that fails, and the game is ending anyway.
                try { (s as IDisposable)?.Dispose(); }
                catch (Exception e) when (e is IOException or ObjectDisposedException or UnauthorizedAccessException or NotSupportedException)
                {
                }
            }
            sinks = Array.Empty<ILogSink>();
        }
    }
}
