namespace Quirk.Engine.Core;

/// <summary>An authored field that content must set: loading fails while it is null or an empty text.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class RequiredAttribute : Attribute
{
}
