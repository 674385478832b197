namespace Quirk.Engine.UI;

/// <summary>The one argument an authored call passes.</summary>
public enum PersistentArgument
{
    /// <summary>No argument, or the event's own value when the method takes one.</summary>
    None,
    Int,
    Float,
    String,
    Bool,

    /// <summary>A scene object, or its component of the parameter's type.</summary>
    Object,
}
