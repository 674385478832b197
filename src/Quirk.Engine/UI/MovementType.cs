namespace Quirk.Engine.UI;

/// <summary>What a scroll view does when its content is pulled past its edges.</summary>
public enum MovementType
{
    /// <summary>The content goes wherever it is pulled.</summary>
    Unrestricted,

    /// <summary>It can be pulled a little past the edges and springs back.</summary>
    Elastic,

    /// <summary>It stops at the edges.</summary>
    Clamped,
}
