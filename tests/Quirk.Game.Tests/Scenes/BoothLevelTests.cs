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

    [Fact]
    public void The_strip_coming_in_follows_the_one_going_out_edge_to_edge_all_through_a_swipe()
    {
        var level = EngineObject.Instantiate(Resources.Load<SceneObject>("Levels/Level4")!);
        level.GetComponent<LevelBase>()!.OpenChapter("Level4_Strips");
        f.Step(2);
        var strip = level.GetComponentInChildren<TransverseMar>()!;
        var y = strip.Transform.Position.Y;
        var shown = strip.items.Find(i => i.Transform.LocalPosition.X == 0)!;

        // A swipe to the right: the shown head goes out right, its neighbour comes in from the left,
        // edge to edge (both are 6 units wide), while the finger is on it and after it lets go.
        var coming = strip.FindNext(shown, left: true);
        float Gap() => (shown.Transform.Position.X - 3) - (coming.Transform.Position.X + 3);
        f.Down(0, y);
        f.Step();
        for (var x = 0.2f; x <= 2f; x += 0.2f)
        {
            f.Move(x, y);
            f.Step();
            Assert.InRange(Gap(), -0.01f, 0.01f);
        }
        f.Up(2f, y);
        f.Step();
        f.Tw.StepSeconds(0.2f);
        Assert.InRange(Gap(), -0.01f, 0.01f);
        Assert.InRange(coming.Transform.Position.X, -3.9f, -0.1f);
        Scenery.Shot(f.World, "booth-mid-swipe");
    }
}
