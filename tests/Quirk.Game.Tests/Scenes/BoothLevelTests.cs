using Quirk.Engine.Content;
using Quirk.Engine.Core;
using Quirk.Game.Levels;
using Quirk.Game.Rules.Manipulation;
using Quirk.Game.Tests.Input;
using Quirk.Game.Tests.Support;

namespace Quirk.Game.Tests.Scenes;

/// <summary>The photo booth of the real content: its strips as they slide.</summary>
[Collection(WorldCollection.Name)]
public sealed class BoothLevelTests : IDisposable
{
    private readonly InputFixture f = new();

    public void Dispose() => f.Dispose();

    [Theory]
    [InlineData(1)]
    [InlineData(-1)]
    public void The_strip_coming_in_follows_the_one_going_out_edge_to_edge_all_through_a_swipe(int way)
    {
        var level = EngineObject.Instantiate(Resources.Load<SceneObject>("Levels/Level4")!);
        level.GetComponent<LevelBase>()!.OpenChapter("Level4_Strips");
        f.Step(2);
        var strip = level.GetComponentInChildren<TransverseMar>()!;
        var y = strip.Transform.Position.Y;
        var shown = strip.items.Find(i => i.Transform.LocalPosition.X == 0)!;

        // A swipe one way: the shown head goes out that way and its neighbour on the other side comes in,
        // edge to edge (both are 6 units wide), while the finger is on it and after it lets go. The
        // neighbour on the far side goes back to its own parking place, never across the window.
        var coming = strip.FindNext(shown, left: way > 0);
        var away = strip.FindNext(shown, left: way < 0);
        float Gap() => way * ((shown.Transform.Position.X - way * 3) - (coming.Transform.Position.X + way * 3));
        f.Down(0, y);
        f.Step();
        for (var x = 0.2f; x <= 2f; x += 0.2f)
        {
            f.Move(way * x, y);
            f.Step();
            Assert.InRange(Gap(), -0.01f, 0.01f);
        }
        f.Up(way * 2f, y);
        f.Step();
        f.Tw.StepSeconds(0.2f);
        Assert.InRange(Gap(), -0.01f, 0.01f);
        Assert.InRange(way * coming.Transform.Position.X, -3.9f, -0.1f);
        Assert.True(way * away.Transform.Position.X >= 6, $"the far neighbour is at {away.Transform.Position.X}");
        if (way > 0) Scenery.Shot(f.World, "booth-mid-swipe");
        f.Tw.StepSeconds(1f);
        Assert.Equal((0f, way * 6f, way * 6f), (coming.Transform.LocalPosition.X, shown.Transform.LocalPosition.X, away.Transform.LocalPosition.X));
    }
}
