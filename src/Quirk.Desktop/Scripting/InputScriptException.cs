namespace Quirk.Desktop.Scripting;

/// <summary>A bad script line: the message names the file, the line number and the line's text.</summary>
public sealed class InputScriptException(string file, int line, string reason, string text)
    : UsageException($"{file}:{line}: {reason}: {text}")
{
    public string File { get; } = file;
    public int Line { get; } = line;
    public string Reason { get; } = reason;
}
