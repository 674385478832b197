/*
 * Sends log lines to a UTF-8 writer over standard output, which every instance shares and the
 * first written line opens.
 */
using System.Text;

namespace Quirk.Engine.Logging;

/// <summary>Writes lines to standard output as UTF-8.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    private static readonly Lazy<TextWriter> Out = new(() =>
    {
        // AutoFlush pushes each line out at once, so none waits in the buffer if the process dies.
        var w = new StreamWriter(Console.OpenStandardOutput(), new UTF8Encoding(false)) { AutoFlush = true };
        return TextWriter.Synchronized(w);
    });

    public void WriteLine(LogLevel level, string line) => Out.Value.WriteLine(line);
}
