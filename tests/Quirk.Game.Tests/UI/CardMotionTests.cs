/*
 * Boots the game to the opening's first card and samples its picture's position and scale frame by
 * frame to check the idle motion. It then taps the screen to move on to the second card and checks
 * that the first is back at the position and scale noted at the start.
 */
using System.Numerics;
using Quirk.Engine.Core;
using Quirk.Engine.InputSystem;
using Quirk.Game.Levels;
using Quirk.Game.Tests.Support;
using Quirk.Game.UI;

namespace Quirk.Game.Tests.UI;

/// <summary>The story cards' idle motion on the opening's first card.</summary>
[Collection(WorldCollection.Name)]
public sealed class CardMotionTests : IDisposable
{
    private readonly GameTestWorld tw = new();

    public void Dispose() => tw.Dispose();

    /// <summary>
    /// Null until the chapter exists and is active in the hierarchy, so the test also uses it to
    /// wait for a card to open.
    /// </summary>
    private static Transform? Picture(string chapter)
        => LevelManager.instance?.levelBase?.levelData?.GetChapterBase(chapter) is { SceneObject.ActiveInHierarchy: true } c ? c.Transform.Find("Picture") : null;

    [Fact]
    public void A_card_bobs_and_breathes_in_steps_of_a_twentieth_of_a_second_and_goes_home_when_it_closes()
    {
        tw.World.Boot("Logo");
        Assert.True(tw.StepUntil(() => Picture("Level1_Card1") is not null, 20f));
        var card = Picture("Level1_Card1")!;
        var home = card.LocalPosition;
        var size = card.LocalScale;

        // A second at 60 frames: the picture moves, and holds still for the three frames of each step.
        var seen = new List<(Vector3 Position, Vector3 Scale)>();
        for (var i = 0; i < 60; i++)
        {
            tw.Step();
            seen.Add((card.LocalPosition, card.LocalScale));
        }
        // Sixty samples make 59 neighbouring pairs, and each step of the motion shows as one
        // differing pair. Where the steps fall against the sampled second can hide one at the
        // edges, hence the small range.
        var changes = seen.Zip(seen.Skip(1)).Count(p => p.First != p.Second);
        Assert.InRange(changes, (int)CardMotion.StepsPerSecond - 2, (int)CardMotion.StepsPerSecond);
        Assert.Contains(seen, s => s.Position.Y > home.Y + CardMotion.BobUnits / 4 || s.Position.Y < home.Y - CardMotion.BobUnits / 4);
        // The 1e-4 allows for float rounding at the ends of the bob.
        Assert.All(seen, s => Assert.InRange(s.Position.Y, home.Y - CardMotion.BobUnits - 1e-4f, home.Y + CardMotion.BobUnits + 1e-4f));
        Assert.Contains(seen, s => s.Scale != size);

        tw.World.InputQueue.Enqueue(InputEvent.Down(0, new Vector2(540, 960)));
        tw.Step();
        tw.World.InputQueue.Enqueue(InputEvent.Up(0, new Vector2(540, 960)));
        Assert.True(tw.StepUntil(() => Picture("Level1_Card2") is not null, 5f));
        tw.Step();
        Assert.Equal((home, size), (card.LocalPosition, card.LocalScale));
    }
}
