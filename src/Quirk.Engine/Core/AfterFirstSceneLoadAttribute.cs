namespace Quirk.Engine.Core;

/// <summary>Marks a static method without arguments that runs once, after the first scene of a run has loaded.</summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = false)]
public sealed class AfterFirstSceneLoadAttribute : Attribute
{
}
