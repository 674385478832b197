namespace Quirk.Engine.Core;

/// <summary>Makes a non-public field authored: set from content and copied with its object.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class AuthoredAttribute : Attribute
{
}
