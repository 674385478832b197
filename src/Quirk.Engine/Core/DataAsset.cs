namespace Quirk.Engine.Core;

/// <summary>An authored record loaded by resource path, like the level list or the UI configuration.</summary>
public abstract class DataAsset : Asset
{
    /// <summary>Runs once after its fields are read; throw to reject the content.</summary>
    protected internal virtual void OnLoaded()
    {
    }
}
