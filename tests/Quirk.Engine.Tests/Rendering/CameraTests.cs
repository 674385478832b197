/*
 * Checks cameras, layer names and sprite bounds against numbers worked out by hand. xunit makes a
 * new instance of the class for each test, so each one starts on its own TestWorld, which Dispose
 * ends. Camera.Main and Layers are static and answer for the current world, so no two worlds may
 * be in use at once; putting the class in the shared collection makes xunit run it and the other
 * classes there one after another.
 */
using System.Numerics;
using Quirk.Engine.Core;
using Quirk.Engine.Rendering;
using Quirk.Engine.Tests.Content;
using Quirk.Engine.Tests.Support;

namespace Quirk.Engine.Tests.Rendering;

[Collection(WorldCollection.Name)]
public sealed class CameraTests : IDisposable
{
    private readonly TestWorld tw = new(Fixtures.Root);

    public void Dispose() => tw.Dispose();

    private static Camera MakeCamera(string name, bool active = true)
    {
        var o = new SceneObject(name);
        var c = o.AddComponent<Camera>();
        o.SetActive(active);
        return c;
    }

    [Fact]
    public void Main_prefers_an_enabled_camera_named_main_camera()
    {
        Assert.Null(Camera.Main);
        var other = MakeCamera("Other");
        Assert.Same(other, Camera.Main);
        var inactiveMain = MakeCamera("Main Camera", active: false);
        Assert.Same(other, Camera.Main);
        var main = MakeCamera("Main Camera");
        Assert.Same(main, Camera.Main);
        main.Enabled = false;
        Assert.Same(other, Camera.Main);
        // `main` is still disabled, so of the two cameras with the right name only the one just
        // switched on can win over "Other".
        inactiveMain.SceneObject.SetActive(true);
        Assert.Same(inactiveMain, Camera.Main);
    }

    // Screen size, camera size (or field of view when perspective), camera place, a world point and where it shows.
    [Theory]
    [InlineData(540, 960, 5f, false, 0f, 0f, -10f, 0f, 0f, 0f, 270f, 480f, 10f)]
    [InlineData(540, 960, 5f, false, 1f, 2f, -10f, 3.8125f, 7f, 0f, 540f, 960f, 10f)]
    [InlineData(540, 960, 5f, false, 1f, 2f, -10f, -0.40625f, -0.5f, 2f, 135f, 240f, 12f)]
    [InlineData(1080, 2340, 5f, false, 0f, 0f, -10f, 1.1538462f, -2.5f, 5f, 810f, 585f, 15f)]
    [InlineData(1536, 2048, 3f, false, -2f, 1f, -5f, -4.25f, 4f, -1f, 0f, 2048f, 4f)]
    [InlineData(1080, 1920, 90f, true, 0f, 0f, -10f, 5.625f, -5f, 0f, 1080f, 480f, 10f)]
    public void Conversions_go_both_ways_with_depth(int width, int height, float size, bool perspective,
        float cx, float cy, float cz, float wx, float wy, float wz, float sx, float sy, float sz)
    {
        // The orthographic size is half the view's height in units: 960 pixels at size 5 give 960
        // / 10 = 96 pixels a unit. In the second case the point lies 2.8125 units right of the
        // camera, so x = 270 + 2.8125 * 96 = 540. At 90 degrees the half height equals the depth,
        // so the perspective case also has 1920 / 20 = 96 pixels a unit at depth 10.
        tw.World.Screen.SetSize(width, height);
        var cam = MakeCamera("Main Camera");
        cam.orthographic = !perspective;
        if (perspective) cam.fieldOfView = size;
        else cam.orthographicSize = size;
        cam.Transform.LocalPosition = new Vector3(cx, cy, cz);
        var world = new Vector3(wx, wy, wz);
        var screen = new Vector3(sx, sy, sz);

        AssertClose(screen, cam.WorldToScreenPoint(world));
        AssertClose(world, cam.ScreenToWorldPoint(screen));
        var viewport = new Vector3(sx / width, sy / height, sz);
        AssertClose(viewport, cam.WorldToViewportPoint(world));
        AssertClose(world, cam.ViewportToWorldPoint(viewport));
        AssertClose(screen, cam.ViewportToScreenPoint(viewport));
    }

    private static void AssertClose(Vector3 expected, Vector3 actual)
        => Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");

    [Fact]
    public void Layer_names_come_built_in_and_from_settings()
    {
        Assert.Equal((0, 5, 8, -1), (Layers.NameToLayer("Default"), Layers.NameToLayer("UI"), Layers.NameToLayer("Trigger"), Layers.NameToLayer("Nope")));
        Assert.Equal(("Default", "UI", "Trigger", ""), (Layers.LayerToName(0), Layers.LayerToName(5), Layers.LayerToName(8), Layers.LayerToName(9)));
        // An unknown name gives index -1, and in C# a shift by -1 sets bit 31, so GetMask has to
        // leave such names out: 32 + 256 and nothing more.
        Assert.Equal((1 << 5) | (1 << 8), Layers.GetMask("UI", "Trigger", "Nope"));
    }

    [Fact]
    public void Sprite_renderer_bounds_follow_the_transform()
    {
        var texture = new Texture2D(200, 100);
        // At 100 pixels a unit the sprite is 2 x 1 units, and 4 x 2 after the scale. Its pivot is
        // the bottom-left corner, which stays at (1, 1), so flipX swings the box over to x = 1 - 4
        // = -3.
        var sprite = Sprite.Create(texture, new Rect(0, 0, 200, 100), new Vector2(0, 0));
        var o = new SceneObject("s");
        var sr = o.AddComponent<SpriteRenderer>();
        sr.sprite = sprite;
        o.Transform.LocalPosition = new Vector3(1, 1, 0);
        o.Transform.LocalScale = new Vector3(2, 2, 1);
        Assert.Equal(Bounds.FromMinMax(new Vector3(1, 1, 0), new Vector3(5, 3, 0)), sr.Bounds);
        sr.flipX = true;
        Assert.Equal(Bounds.FromMinMax(new Vector3(-3, 1, 0), new Vector3(1, 3, 0)), sr.Bounds);
    }
}
