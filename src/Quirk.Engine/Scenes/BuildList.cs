namespace Quirk.Engine.Scenes;

/// <summary>The scenes of the game in build order ("Scenes/BuildList"); index 0 is the first scene.</summary>
public sealed class BuildList
{
    public List<string> scenes = new();
}
