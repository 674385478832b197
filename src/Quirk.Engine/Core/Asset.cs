namespace Quirk.Engine.Core;

/// <summary>
/// Something loaded from content and shared by everyone who refers to it (pictures, data assets,
/// clips). Copies of templates share assets; they never copy them.
/// </summary>
public abstract class Asset
{
    /// <summary>The resource path it was loaded from, or empty for one made at run time.</summary>
    public string ResourcePath { get; internal set; } = "";
}
