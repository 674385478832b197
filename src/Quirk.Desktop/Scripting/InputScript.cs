namespace Quirk.Desktop.Scripting;

/// <summary>The events of a script file, in time order.</summary>
public sealed record InputScript(string Name, IReadOnlyList<ScriptEvent> Events);
