using Quirk.Engine.Core;

namespace Quirk.Engine.Logging;

/// <summary>The log of the current world (or of the process, before any world exists).</summary>
public static class Log
{
    /// <summary>Where lines go when no world is running.</summary>
    public static Logger Fallback { get; } = CreateFallback();

    private static Logger CreateFallback()
    {
        var l = new Logger();
        l.AddSink(new ConsoleLogSink());
        return l;
    }

    public static Logger Current => World.CurrentOrNull?.Logger ?? Fallback;

    public static void Plain(string? text) => Current.Write(LogLevel.Plain, text);

    public static void Warning(string? text) => Current.Write(LogLevel.Warning, text);

    public static void Error(string? text) => Current.Write(LogLevel.Error, text);
}
