/*
 * Checks how GameCamera fits an orthographic size to the screen's aspect, and how Reset returns to
 * the size set before that fitting. Make builds the camera for the first two tests; the last one
 * takes it from the loaded Game scene.
 */
using System.Numerics;
using Quirk.Engine.Core;
using Quirk.Engine.Rendering;
using Quirk.Game.Input;
using Quirk.Game.Tests.Support;

namespace Quirk.Game.Tests.Input;

[Collection(WorldCollection.Name)]
public sealed class GameCameraTests : IDisposable
{
    private readonly GameTestWorld tw = new();

    public void Dispose() => tw.Dispose();

    /// <summary>A main camera of size 5 that wakes with its game camera on a screen of the given size.</summary>
    private GameCamera Make(int width, int height, float widthWeight)
    {
        tw.World.Screen.SetSize(width, height);
        var o = new SceneObject("Main Camera");
        // Kept inactive while it is put together, because the size is adapted on waking:
        // widthWeight and the camera's size must be in place by then.
        o.SetActive(false);
        o.AddComponent<Camera>().orthographicSize = 5f;
        var gc = o.AddComponent<GameCamera>();
        gc.widthWeight = widthWeight;
        o.SetActive(true);
        return gc;
    }

    /// <summary>
    /// A 1080 x 1920 screen leaves the size alone. At 960 x 1920 full weight gives 5 * 0.5625 / 0.5
    /// = 5.625, which keeps the visible width; weight 0.5 gives the midpoint 5.3125. Weights
    /// outside 0 to 1 act as the nearer end.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 0f, 5f)]
    [InlineData(1080, 1920, 1f, 5f)]
    [InlineData(960, 1920, 1f, 5.625f)]
    [InlineData(960, 1920, 0.5f, 5.3125f)]
    [InlineData(960, 1920, 0f, 5f)]
    [InlineData(960, 1920, 3f, 5.625f)]
    [InlineData(960, 1920, -1f, 5f)]
    [InlineData(1440, 1920, 1f, 3.75f)]
    public void On_creation_the_size_adapts_to_the_aspect_by_the_width_weight(int width, int height, float widthWeight, float size)
    {
        var gc = Make(width, height, widthWeight);
        Assert.Same(gc, GameCamera.instance);
        Assert.Same(gc.GetComponent<Camera>(), gc.mainCamera);
        Assert.Equal(5f, gc.baseSize);
        Assert.Equal(size, gc.mainCamera!.orthographicSize, 4);
    }

    [Fact]
    public void Reset_puts_the_camera_at_rest_with_the_laid_out_size_not_the_adapted_one()
    {
        var gc = Make(960, 1920, 1f);
        var cam = gc.mainCamera!;
        cam.Transform.Position = new Vector3(3, -2, -4);
        cam.orthographicSize = 3f;

        // Waking had adapted the size to 5.625, so getting 5 back shows that Reset uses baseSize.
        gc.Reset();
        Assert.Equal(new Vector3(0, 0, -10), cam.Transform.Position);
        Assert.Equal(5f, cam.orthographicSize);
    }

    [Fact]
    public void The_game_scene_main_camera_carries_it()
    {
        tw.World.Scenes.LoadNow("Game");
        var gc = GameCamera.instance;
        Assert.NotNull(gc);
        Assert.Same(Camera.Main, gc.mainCamera);
        Assert.Equal(9.6f, gc.baseSize);
    }
}
