/*
 * Checks that FrameChanges tells a frame that would look different from one that would not, using
 * a small scene of sprites and interface. Frame builds the render list into frames.Next, compares
 * it with the last drawn one and marks it drawn if they differ. The tests draw a first frame to
 * have something to compare with, change something or nothing, step the world and call Frame
 * again.
 */
using System.Numerics;
using Quirk.Engine.Content;
using Quirk.Engine.Core;
using Quirk.Engine.InputSystem;
using Quirk.Engine.Rendering;
using Quirk.Engine.Tests.Content;
using Quirk.Engine.Tests.Support;
using Quirk.Engine.Tests.UI;
using Quirk.Engine.Tweening;
using Quirk.Engine.UI;

namespace Quirk.Engine.Tests.Rendering;

/// <summary>Whether a frame would draw anything new: a change anywhere in what is drawn is seen in the frame it happens, and a frame at rest is seen as such.</summary>
[Collection(WorldCollection.Name)]
public sealed class FrameChangesTests : IDisposable
{
    private readonly TestWorld tw = new(Fixtures.Root);
    private readonly FrameChanges frames = new();
    private readonly RenderListBuilder builder;
    private readonly Camera camera;
    private readonly SpriteRenderer card, other;
    private readonly Texture2D paint = new(8, 8) { Name = "paint" };
    private readonly Texture2D picture;
    private readonly Text caption;
    private readonly Image panel;
    private readonly Button button;

    // A card and a painted sprite over the camera's background, and a canvas with a caption, a
    // button and a hidden panel.
    public FrameChangesTests()
    {
        tw.World.Screen.SetSize(540, 960);
        var o = new SceneObject("Main Camera");
        o.Transform.LocalPosition = new Vector3(0, 0, -10);
        camera = o.AddComponent<Camera>();
        picture = Resources.Load<Texture2D>("Pictures/flag")!;
        card = Sprite("Card", picture, Vector3.Zero);
        other = Sprite("Paint", paint, new Vector3(1, 1, 0));
        var canvas = Ui.Canvas();
        caption = Ui.Add<Text>(canvas, "Caption", new Vector2(0, -300), new Vector2(600, 80));
        caption.text = "Tap to begin.";
        button = Ui.Add<Button>(canvas, "Button", new Vector2(0, 400), new Vector2(200, 100));
        button.SceneObject.AddComponent<Image>();
        // The image is added after the button, so the button is told explicitly which graphic to
        // tint. Without one, a press would change nothing in the picture.
        button.targetGraphic = button.SceneObject.GetComponent<Image>();
        panel = Ui.Add<Image>(canvas, "Panel", Vector2.Zero, new Vector2(800, 800));
        panel.SceneObject.SetActive(false);
        Ui.EventSystem();
        builder = new RenderListBuilder(tw.World);
        tw.Step();
    }

    public void Dispose() => tw.Dispose();

    private static SpriteRenderer Sprite(string name, Texture2D texture, Vector3 position)
    {
        var o = new SceneObject(name);
        o.Transform.LocalPosition = position;
        var sr = o.AddComponent<SpriteRenderer>();
        // The full name is needed because this helper method hides the type of the same name. The
        // single 0.5 sets both parts of the pivot, which puts it in the middle.
        sr.sprite = Quirk.Engine.Rendering.Sprite.Create(texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f));
        return sr;
    }

    /// <summary>Builds the frame and says whether it differs from the last drawn one; draws it when it does.</summary>
    private bool Frame()
    {
        // The order matters: Differs looks at the list just built, and MarkDrawn makes that list
        // the one later frames are compared with.
        builder.Build(frames.Next);
        var differs = frames.Differs();
        if (differs) frames.MarkDrawn();
        return differs;
    }

    /// <summary>
    /// Each name selects a case in the switch below and is also the failure message. A name without
    /// a case would change nothing and fail the test.
    /// </summary>
    public static TheoryData<string> Changes() =>
    [
        "a sprite moved a thousandth of a unit", "a sprite tinted", "a sprite turned", "another picture", "sprites swapped in order",
        "a texture written and applied", "a picture written into", "a text changed", "a text coloured", "a panel shown",
        "a tween running", "a button pressed", "the background", "the screen resized",
    ];

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_anywhere_in_the_picture_is_seen_in_the_frame_it_happens(string change)
    {
        // Nothing has been drawn yet, so the first frame always counts as different.
        Assert.True(Frame());
        tw.Step(3);
        Assert.False(Frame());

        switch (change)
        {
            // Far less than a pixel would show, yet it must count: the comparison allows no such
            // tolerance.
            case "a sprite moved a thousandth of a unit": card.Transform.LocalPosition += new Vector3(0.001f, 0, 0); break;
            case "a sprite tinted": card.color = card.color with { A = 0.99f }; break;
            case "a sprite turned": card.Transform.LocalEulerAngles = new Vector3(0, 0, 0.5f); break;
            case "another picture": card.sprite = other.sprite; break;
            // Both sprites stay as they are and only their drawing order changes, so the order has
            // to be part of the comparison.
            case "sprites swapped in order": other.sortingOrder = -1; break;
            case "a texture written and applied":
                paint.SetPixel32(3, 3, Color32.White);
                paint.Apply();
                break;
            // Unlike the case above there is no Apply here, and the write must be noticed all the
            // same.
            case "a picture written into": picture.SetPixel32(0, 0, Color32.Black); break;
            // The new text has the same length, so comparing lengths would miss it.
            case "a text changed": caption.text = "Tap to begin!"; break;
            case "a text coloured": caption.color = Color.Red; break;
            case "a panel shown": panel.SceneObject.SetActive(true); break;
            case "a tween running": Tween.LocalMoveX(other.Transform, 3, 2f); break;
            // The screen is half the size of the canvas layout, so the button's offset of 400
            // becomes 200: x is 540 / 2 = 270 and y is 960 / 2 + 200 = 680.
            case "a button pressed": tw.World.InputQueue.Enqueue(InputEvent.Down(0, new Vector2(270, 680))); break;
            case "the background": camera.backgroundColor = Color.Green; break;
            case "the screen resized": tw.World.Screen.SetSize(540, 900); break;
        }
        // The tween and the queued press take effect only when a frame passes.
        tw.Step();
        Assert.True(Frame(), change);
        tw.Step();
        // The tween lasts two seconds and is still moving. Any other change is over after one
        // frame, and the picture must be at rest again.
        if (change != "a tween running") Assert.False(Frame(), change + ", a frame later");
    }

    [Fact]
    public void A_running_tween_draws_every_frame_until_it_ends_and_a_stopped_world_draws_nothing_new()
    {
        Frame();
        Tween.LocalMoveX(other.Transform, 2, 0.5f);
        var drawn = 0;
        for (var i = 0; i < 30; i++)
        {
            tw.Step();
            if (Frame()) drawn++;
        }
        // Half a second at 60 steps a second is 30 frames, each with the sprite in a new place.
        // The step after them finds it at rest.
        Assert.Equal(30, drawn);
        tw.Step();
        Assert.False(Frame());

        // Game time stands still (the pause menu): frames go on, nothing new is drawn until something changes.
        Tween.LocalMoveX(other.Transform, 0, 0.5f);
        tw.World.TimeStopped = true;
        for (var i = 0; i < 10; i++)
        {
            tw.Step();
            // The tween exists but does not advance while time is stopped, so a running tween
            // alone must not cause drawing.
            Assert.False(Frame());
        }
        caption.text = "Paused";
        tw.Step();
        // Changes that do not depend on game time are still seen while it is stopped.
        Assert.True(Frame());
    }

    [Fact]
    public void Forgetting_the_picture_on_the_screen_draws_the_next_frame()
    {
        Frame();
        tw.Step();
        Assert.False(Frame());
        // Drops the list to compare with, so the next frame counts as different although nothing
        // in the scene has changed.
        frames.Forget();
        Assert.Null(frames.Drawn);
        Assert.True(Frame());
        Assert.NotNull(frames.Drawn);
    }
}
