using Quirk.Engine.Core;

namespace Quirk.Desktop.Tests.Support;

/// <summary>Asks for the fixture's Broken scene in its first update, as a game component meeting a damaged content file.</summary>
public sealed class BrokenSceneLoader : Behaviour
{
    protected override void Update() => World.Current.Scenes.LoadAsync("Broken");
}
