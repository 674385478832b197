/*
 * Checks the mark that the playing screen puts over a wrong tap: its place on the screen and how
 * long it stays. The test drives it through the level's error hook, with a camera of known size,
 * so the expected pixels can be worked out by hand.
 */
using System.Numerics;
using Quirk.Engine.Core;
using Quirk.Engine.Rendering;
using Quirk.Game.Data;
using Quirk.Game.Levels;
using Quirk.Game.Tests.Support;
using Quirk.Game.UI;

namespace Quirk.Game.Tests.UI;

[Collection(WorldCollection.Name)]
public sealed class PlayingUITests : IDisposable
{
    private readonly GameTestWorld tw = new();

    public void Dispose() => tw.Dispose();

    [Fact]
    public void A_wrong_tap_is_marked_over_its_point_for_a_second_from_the_first_of_two()
    {
        // The hook must be empty beforehand, so that the handler called below is the one the
        // opened screen brings.
        Assert.Null(LevelAction.A_HandleErr);
        var camera = new SceneObject("Main Camera").AddComponent<Camera>();
        camera.orthographicSize = 9.6f;
        camera.Transform.Position = new Vector3(0, 0, -10);
        var ui = ScreenFixture.Root(tw);
        var playing = ScreenFixture.Open<PlayingUI>(ui, GameConst.PLAYING);
        tw.Step();
        Assert.False(playing.wrong!.SceneObject.ActiveSelf);

        LevelAction.A_HandleErr!(new Vector3(-2, 3, 0));
        tw.StepSeconds(0.5f);
        LevelAction.A_HandleErr(new Vector3(1, -1, 0));
        // The camera shows 19.2 units of height; at 100 pixels a unit, (1, -1) lies at 540 + 100
        // and 960 - 100. The second tap has moved the mark.
        Assert.Equal(new Vector2(640, 860), new Vector2(playing.wrong.Position.X, playing.wrong.Position.Y));
        // Now 1.1 seconds after the first tap but 0.6 after the second: the second tap must not
        // extend the time.
        tw.StepSeconds(0.6f);

        Assert.False(playing.wrong.SceneObject.ActiveSelf);
    }
}
