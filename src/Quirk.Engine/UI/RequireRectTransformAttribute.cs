namespace Quirk.Engine.UI;

/// <summary>A component that lays out in a rectangle: its object gets a rectangle transform when it is added.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class RequireRectTransformAttribute : Attribute
{
}
