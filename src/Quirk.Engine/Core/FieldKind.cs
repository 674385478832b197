namespace Quirk.Engine.Core;

/// <summary>How a field's value is treated when its object is copied.</summary>
public enum FieldKind
{
    /// <summary>Numbers, flags, enums, vectors, colours and texts: copied as they are.</summary>
    Value,

    /// <summary>A scene object or component: remapped when it points into the copied tree.</summary>
    Reference,

    /// <summary>A loaded asset: shared.</summary>
    Shared,

    /// <summary>A list or array: a new list of converted elements.</summary>
    List,

    /// <summary>A plain record written inline: copied deeply.</summary>
    Record,
}
