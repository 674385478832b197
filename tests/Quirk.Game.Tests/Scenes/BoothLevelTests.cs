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
    public void Mid_swipe_the_strip_coming_in_follows_the_one_going_out_with_no_gap_in_the_window()
    {
        var level = EngineObject.Instantiate(Resources.Load<SceneObject>("Levels/Level4")!);
        level.GetComponent<LevelBase>()!.OpenChapter("Level4_Strips");
        f.Step(2);
        var strip = level.GetComponentInChildren<TransverseMar>()!;
        var y = strip.Transform.Position.Y;
        var shown = strip.items.Find(i => i.Transform.LocalPosition.X == 0)!;

        // A short swipe to the right, let go: the shown head slides out right, its neighbour in from the left.
        f.Down(0, y);
        f.Step();
        for (var x = 0.1f; x <= 0.5f; x += 0.1f)
        {
            f.Move(x, y);
            f.Step();
        }
        f.Up(0.5f, y);
        f.Step();
        var coming = strip.FindNext(shown, left: true);
        f.Tw.StepSeconds(0.2f);

        // Both are 6 units wide; the booth's window is x -3 to 3.
        var gap = (shown.Transform.Position.X - 3) - (coming.Transform.Position.X + 3);
        Assert.InRange(gap, 0f, 0.5f);
        Scenery.Shot(f.World, "booth-mid-swipe");
    }
}
