using System.Reflection;

namespace Quirk.Engine.Core;

/// <summary>One authored field of a class, with how its value is copied.</summary>
public sealed class AuthoredField
{
    internal AuthoredField(FieldInfo field)
    {
        Field = field;
        Kind = AuthoredFields.KindOf(field.FieldType);
        if (Kind == FieldKind.List) ElementType = AuthoredFields.ElementTypeOf(field.FieldType);
        IsRequired = field.IsDefined(typeof(RequiredAttribute));
    }

    public FieldInfo Field { get; }

    public string Name => Field.Name;

    public Type Type => Field.FieldType;

    public FieldKind Kind { get; }

    /// <summary>Marked <see cref="RequiredAttribute"/>: content must set it.</summary>
    public bool IsRequired { get; }

    /// <summary>For lists and arrays, the element type.</summary>
    public Type? ElementType { get; }
}
