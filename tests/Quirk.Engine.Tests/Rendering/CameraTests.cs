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
        inactiveMain.SceneObject.SetActive(true);
        Assert.Same(inactiveMain, Camera.Main);
    }

    [Fact]
    public void Orthographic_conversions_follow_the_screen_and_the_camera_place()
    {
        tw.World.Screen.SetSize(540, 960);
        var cam = MakeCamera("Main Camera");
        cam.Transform.LocalPosition = new Vector3(1, 2, -10);
        Assert.Equal(540f / 960f, cam.Aspect, 5);

        // Size 5: the view is 10 units high and 5.625 wide around (1, 2).
        var topRight = cam.ViewportToWorldPoint(new Vector3(1, 1, 10));
        Assert.Equal(new Vector3(1 + 2.8125f, 7, 0), topRight);
        Assert.Equal(new Vector3(540, 960, 10), cam.WorldToScreenPoint(topRight));
        var p = cam.ScreenToWorldPoint(new Vector3(135, 240, 10));
        Assert.Equal(new Vector3(1 - 1.40625f, -0.5f, 0), p);
        Assert.Equal(new Vector3(0.25f, 0.25f, 10), cam.WorldToViewportPoint(p));
    }

    [Fact]
    public void Layer_names_come_built_in_and_from_settings()
    {
        Assert.Equal((0, 5, 8, -1), (Layers.NameToLayer("Default"), Layers.NameToLayer("UI"), Layers.NameToLayer("Trigger"), Layers.NameToLayer("Nope")));
        Assert.Equal(("Default", "UI", "Trigger", ""), (Layers.LayerToName(0), Layers.LayerToName(5), Layers.LayerToName(8), Layers.LayerToName(9)));
        Assert.Equal((1 << 5) | (1 << 8), Layers.GetMask("UI", "Trigger", "Nope"));
    }

    [Fact]
    public void Sprite_renderer_bounds_follow_the_transform()
    {
        var texture = new Texture2D(200, 100);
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
