using Quirk.Engine.InputSystem;

namespace Quirk.Desktop.Scripting;

/// <summary>One line of an input script: at <see cref="Time"/> game seconds, this event (positions in reference pixels).</summary>
public sealed record ScriptEvent(int Line, double Time, InputEvent Event);
