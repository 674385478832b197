/*
 * Drives simulated fingers through a test world and records which objects ClickTriggerListener
 * reports, then checks how SpriteButton shows an answer. The constructor adds a listener object
 * and subscribes to the static Action_OnClick, which puts the clicked object's name into clicks.
 * Clickable builds a target, Tap presses and releases with a frame after each, and the tests
 * compare clicks. Queued finger events are taken up when f.Step runs a frame, so assertions come
 * after a step.
 */
using Quirk.Engine.Core;
using Quirk.Engine.Physics;
using Quirk.Engine.Rendering;
using Quirk.Game.Input;
using Quirk.Game.Rules.Story;
using Quirk.Game.Tests.Support;

namespace Quirk.Game.Tests.Input;

[Collection(WorldCollection.Name)]
public sealed class ClickTriggerTests : IDisposable
{
    /// <summary>
    /// Made by the field initializer, so the world is there before the constructor body adds the
    /// listener object to it.
    /// </summary>
    private readonly InputFixture f = new();
    private readonly List<string> clicks = new();

    public ClickTriggerTests()
    {
        new SceneObject("Listener").AddComponent<ClickTriggerListener>();
        ClickTriggerListener.Action_OnClick += t => clicks.Add(t.SceneObject.Name);
    }

    public void Dispose() => f.Dispose();

    private static ClickTrigger Clickable(string name, float x, string layer, int sortingOrder = 0)
    {
        var o = InputFixture.Place(name, x, 0, LayerMask.NameToLayer(layer));
        o.AddComponent<BoxCollider2D>();
        o.AddComponent<SpriteRenderer>().sortingOrder = sortingOrder;
        return o.AddComponent<ClickTrigger>();
    }

    private void Tap(float x)
    {
        f.Down(x, 0);
        f.Step();
        f.Up(x, 0);
        f.Step();
    }

    [Theory]
    [InlineData("ClickTrigger", 1)]
    [InlineData("Default", 0)]
    [InlineData("Double", 0)]
    [InlineData("Line", 0)]
    public void A_landing_finger_clicks_only_objects_on_the_click_layer_once(string layer, int expected)
    {
        Clickable("Box", 0, layer);

        f.Down(0.2f, 0.1f);
        f.Step();
        // The click is counted in the landing frame, before the finger lifts; the move, the hold
        // and the release must not add another.
        Assert.Equal(expected, clicks.Count);
        f.Move(0.3f, 0.1f);
        f.Step(5);
        f.Up(0.3f, 0.1f);
        f.Step(2);
        Assert.Equal(expected, clicks.Count);
    }

    [Fact]
    public void A_tap_on_a_screen_control_over_a_clickable_clicks_nothing_and_the_rest_of_it_still_clicks()
    {
        var box = Clickable("Box", 0, "ClickTrigger");
        // Three units wide, the box spans x from -1.5 to 1.5, so both taps fall on it. The gear is
        // 60 pixels wide at 100 pixels a unit and covers only -1.3 to -0.7.
        box.GetComponent<BoxCollider2D>()!.size = new System.Numerics.Vector2(3, 1);
        UiFixture.Image(UiFixture.Canvas(), "Gear", InputFixture.Pixel(-1, 0), new System.Numerics.Vector2(60, 60));
        f.Step();

        Tap(-1);
        Assert.Empty(clicks);
        Tap(1);
        Assert.Equal(["Box"], clicks);
    }

    [Fact]
    public void Overlapping_clickables_give_the_click_to_the_one_on_top_and_empty_space_clicks_nothing()
    {
        Clickable("Under", 0, "ClickTrigger", sortingOrder: 1);
        Clickable("Over", 0.5f, "ClickTrigger", sortingOrder: 2);
        var plain = InputFixture.Place("NoTrigger", 3, 0, LayerMask.NameToLayer("ClickTrigger"));
        plain.AddComponent<BoxCollider2D>();

        // Under is centred at 0 and Over at 0.5, so 0.25 lies on both and goes to sorting order 2,
        // while -0.4 lies on Under alone. At 3 there is a collider without a ClickTrigger and at 8
        // nothing, so neither is recorded.
        Tap(0.25f);
        Tap(-0.4f);
        Tap(3);
        Tap(8);
        Assert.Equal(["Over", "Under"], clicks);
    }

    [Fact]
    public void Without_a_listener_or_a_subscriber_nothing_breaks()
    {
        Clickable("Box", 0, "ClickTrigger");
        // The first tap has a listener but no subscriber, the second a subscriber but no listener.
        ClickTriggerListener.Action_OnClick = null;
        Tap(0);
        EngineObject.Destroy(SceneObject.FindByName("Listener"));
        f.Step();
        ClickTriggerListener.Action_OnClick += t => clicks.Add(t.SceneObject.Name);
        Tap(0);
        Assert.Empty(clicks);
        Assert.DoesNotContain(f.Tw.Log, l => l.StartsWith("[error]"));
    }

    [Fact]
    public void A_sprite_button_shows_the_english_key_split_at_bars()
    {
        var o = new SceneObject("Answer1");
        var label = new SceneObject("Label");
        label.Transform.SetParent(o.Transform);
        var mesh = label.AddComponent<TextMesh>();
        // Added after the label is in place, since the button holds the child's TextMesh as soon
        // as it is added.
        var button = o.AddComponent<SpriteButton>();
        Assert.Same(mesh, button._textMesh);

        var answer = new Answer { key_en = "Yes,|of course", key_ch = "是", id = "q1" };
        button.SetButtonInfo(answer);
        Assert.Equal("Yes,\nof course", mesh.text);
        Assert.Same(answer, button.answer);
    }

    [Fact]
    public void A_sprite_button_without_a_label_logs_the_failure_and_keeps_the_answer()
    {
        var button = new SceneObject("Bare").AddComponent<SpriteButton>();
        var answer = new Answer { key_en = "A|B" };
        button.SetButtonInfo(answer);
        Assert.Same(answer, button.answer);
        Assert.Contains(f.Tw.Log, l => l.StartsWith("[error]") && l.Contains("Bare"));

        // A label that arrives after the failed call is found by a later one. In between, a null
        // answer replaces the stored one but leaves the label's text alone.
        var label = new SceneObject("Late");
        label.Transform.SetParent(button.Transform);
        var mesh = label.AddComponent<TextMesh>();
        mesh.text = "old";
        button.SetButtonInfo(null);
        Assert.Equal("old", mesh.text);
        Assert.Null(button.answer);
        button.SetButtonInfo(answer);
        Assert.Equal("A\nB", mesh.text);
    }
}
