/*
 * Collects the server's log in memory so that tests can search it. The provider hands out a Writer
 * per category, and they all append to the provider's one list, under the lock that readers take
 * too.
 */
using Microsoft.Extensions.Logging;

namespace Quirk.Server.Tests.Support;

/// <summary>Keeps every log line the server writes, as "category: message" (exceptions included).</summary>
public sealed class MemoryLoggerProvider : ILoggerProvider
{
    private readonly List<string> lines = new();

    public IReadOnlyList<string> Lines
    {
        get
        {
            // A copy, so a test can go through it while the server keeps logging.
            lock (lines) return lines.ToArray();
        }
    }

    public ILogger CreateLogger(string categoryName) => new Writer(this, categoryName);

    public void Dispose()
    {
    }

    private sealed class Writer(MemoryLoggerProvider owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            var line = $"{category}: {formatter(state, exception)}{(exception is null ? "" : " " + exception)}";
            lock (owner.lines) owner.lines.Add(line);
        }
    }
}
