/*
 * Grades log entries; Logger.Format picks a line's tag by the grade.
 */
namespace Quirk.Engine.Logging;

public enum LogLevel
{
    Plain,
    Warning,
    Error,
}
