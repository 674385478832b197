namespace Quirk.Engine.Logging;

public interface ILogSink
{
    /// <summary>Receives one finished line, such as "[warning] text".</summary>
    void WriteLine(LogLevel level, string line);
}
