/*
 * Loads the Showcase scene and checks it in two ways: by the colours its render list leaves at
 * chosen pixels, and by tapping and dragging its controls. Load fills the shared render list, so
 * it must run before PixelAt, which resolves one pixel by walking the commands in paint order with
 * Inside as the hit test. The interaction test goes through Finger, which queues an event and
 * steps the world, and then looks at animation states and the scrollbar.
 */
using System.Numerics;
using Quirk.Engine.Animations;
using Quirk.Engine.Core;
using Quirk.Engine.EventSystems;
using Quirk.Engine.InputSystem;
using Quirk.Engine.Rendering;
using Quirk.Game.Tests.Support;

namespace Quirk.Game.Tests.Scenes;

[Collection(WorldCollection.Name)]
public sealed class ShowcaseTests : IDisposable
{
    private readonly GameTestWorld tw = new();
    private readonly RenderList list = new();

    public void Dispose() => tw.Dispose();

    /// <summary>
    /// The size is set before the scene loads, so its first frames already run at that size. The
    /// list is a snapshot taken after three frames; later steps do not show in it until it is built
    /// again.
    /// </summary>
    private void Load(int width, int height)
    {
        tw.World.Screen.SetSize(width, height);
        tw.World.Scenes.LoadNow("Showcase");
        tw.Step(3);
        new RenderListBuilder(tw.World).Build(list);
    }

    /// <summary>The colour the list leaves at a screen pixel (y up), from its triangles alone.</summary>
    private Color32 PixelAt(float x, float y)
    {
        // Samples the middle of the pixel, so a shape's edge on a whole coordinate does not decide
        // the result.
        var p = new Vector2(x + 0.5f, y + 0.5f);
        var color = list.Background.ToColor32();
        Rect? clip = null;
        foreach (var c in list.Commands)
        {
            // A clip holds for the commands after it until the next clip command; one without a
            // rectangle lifts it.
            if (c.Kind == RenderCommandKind.Clip) clip = c.ClipRect;
            if (c.Kind != RenderCommandKind.Triangles || (clip is { } r && !r.Contains(p))) continue;
            var v = list.Vertices.Slice(c.FirstVertex, c.VertexCount);
            for (var i = 0; i < v.Length; i += 3)
            {
                if (!Inside(p, v[i].Position, v[i + 1].Position, v[i + 2].Position, out var w)) continue;
                // The first vertex's colour stands for the whole triangle, so the result is exact
                // only for evenly tinted triangles.
                var tint = v[i].Color.ToColor();
                if (c.Texture is { } tex)
                {
                    var uv = v[i].Uv * w.X + v[i + 1].Uv * w.Y + v[i + 2].Uv * w.Z;
                    tint *= tex.GetPixel((int)(uv.X * tex.Width), (int)(uv.Y * tex.Height));
                }
                // Later triangles overwrite earlier ones, but nothing is blended: a translucent
                // hit leaves the colour below unchanged.
                if (tint.A > 0.99f) color = tint.ToColor32();
            }
        }
        return color;
    }

    /// <summary>
    /// Finds the barycentric weights of p; dividing by the signed d makes either winding work, and
    /// edges count as inside. For a (0,0), b (4,0), c (0,4) and p (1,1), d is 16 and the weights
    /// are 0.5, 0.25 and 0.25. A d of zero gives infinite or NaN weights, which the comparisons
    /// reject.
    /// </summary>
    private static bool Inside(Vector2 p, Vector2 a, Vector2 b, Vector2 c, out Vector3 weights)
    {
        var d = (b.Y - c.Y) * (a.X - c.X) + (c.X - b.X) * (a.Y - c.Y);
        var wa = ((b.Y - c.Y) * (p.X - c.X) + (c.X - b.X) * (p.Y - c.Y)) / d;
        var wb = ((c.Y - a.Y) * (p.X - c.X) + (a.X - c.X) * (p.Y - c.Y)) / d;
        weights = new Vector3(wa, wb, 1 - wa - wb);
        return wa >= 0 && wb >= 0 && wa + wb <= 1;
    }

    // The solid places of the showcase, given at 1080 x 1920 with y up; at 540 x 960 every number halves.
    [Theory]
    [InlineData(1080, 1920)]
    [InlineData(540, 960)]
    public void The_solid_squares_land_on_their_pixels(int width, int height)
    {
        Load(width, height);
        var k = width / 1080f;
        // At 540 wide k is 0.5, so At(240, 1560) reads the pixel at (120, 780).
        Color32 At(float x, float y) => PixelAt(x * k, y * k);

        Assert.Equal(new Color32(255, 0, 0, 255), At(240, 1560));
        Assert.Equal(new Color32(255, 0, 0, 255), At(195, 1515));
        // Together with the hit at x 195, this miss pins the red square's left edge between 180
        // and 195.
        Assert.Equal(list.Background.ToColor32(), At(180, 1560));
        Assert.Equal(new Color32(0, 255, 0, 255), At(690, 1510));
        Assert.Equal(new Color32(0, 255, 0, 255), At(645, 1465));
        Assert.Equal(new Color32(0, 0, 255, 255), At(290, 1110));
        Assert.Equal(new Color32(255, 255, 0, 255), At(390, 1210));
        Assert.Equal(new Color32(255, 0, 255, 255), At(790, 1160));
        Assert.Equal(new Color32(255, 128, 0, 255), At(110, 110));
        Assert.Empty(tw.World.HookExceptions);
        Assert.DoesNotContain(tw.Log, l => l.StartsWith("[error]"));
    }

    [Fact]
    public void Its_buttons_press_with_a_clip_and_make_the_face_jump()
    {
        Load(540, 960);
        var face = SceneObject.FindByName("Sprites/Face")!.GetComponent<Animator>()!;
        var press = SceneObject.FindByName("Canvas/PlayButton")!.GetComponent<Animation>()!;
        Assert.True(face.IsInState("Idle"));
        Assert.True(SceneObject.FindByName("Sprites/Wheel")!.GetComponent<Animation>()!.IsClipPlaying("Spin"));

        // Halved because the point is given for 1080 x 1920 while this world is 540 x 960.
        Tap(new Vector2(370, 110) / 2);
        Assert.True(press.IsClipPlaying("Press"));
        Tap(new Vector2(720, 110) / 2);
        Assert.True(face.IsInState("Jump"));
        tw.StepSeconds(1f);
        Assert.True(face.IsInState("Idle"));

        // The list scrolls under a drag and its bar follows.
        var bar = SceneObject.FindByName("Canvas/ListBar")!.GetComponent<Quirk.Engine.UI.Scrollbar>()!;
        Assert.Equal(1f, bar.Value, 2);
        Finger(InputEvent.Down(0, new Vector2(140, 280)));
        // Five moves of 40 pixels carry the finger from y 280 to 480, the height at which it is
        // lifted.
        for (var i = 1; i <= 5; i++) Finger(InputEvent.Move(0, new Vector2(140, 280 + 40 * i)));
        Finger(InputEvent.Up(0, new Vector2(140, 480)));
        Assert.InRange(bar.Value, 0f, 0.9f);
        Assert.NotNull(EventSystem.Current);
    }

    /// <summary>
    /// Steps after each event, so a tap's down and up arrive in separate frames.
    /// </summary>
    private void Finger(InputEvent e)
    {
        tw.World.InputQueue.Enqueue(e);
        tw.Step();
    }

    private void Tap(Vector2 at)
    {
        Finger(InputEvent.Down(0, at));
        Finger(InputEvent.Up(0, at));
    }
}
