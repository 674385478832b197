/*
 * Taps objects in a QuickspotRule chapter and checks which of them fly to their places, when the
 * chapter completes and what a wrong tap does. The constructor pairs three right objects with
 * three places and adds one right object without a pair, one wrong object and a gate. Each test
 * calls Open, which chooses play with or without the gate and activates the chapter, then sends
 * taps through the input fixture. Outcomes are read from the finish flags, object positions, the
 * gate's state and the ordered events.
 */
using System.Numerics;
using Quirk.Engine.Core;
using Quirk.Engine.Physics;
using Quirk.Engine.Rendering;
using Quirk.Game.Input;
using Quirk.Game.Rules.Manipulation;
using Quirk.Game.Tests.Input;
using Quirk.Game.Tests.Support;

namespace Quirk.Game.Tests.Rules;

[Collection(WorldCollection.Name)]
public sealed class QuickspotRuleTests : IDisposable
{
    private readonly InputFixture f = new();
    private readonly RuleEvents events = new();
    private readonly QuickspotRule rule;
    private readonly SceneObject chapter;
    private readonly SceneObject gate;
    private readonly ClickTrigger[] rights = new ClickTrigger[3];
    private readonly QuickspotTarget[] places = new QuickspotTarget[3];
    private readonly ClickTrigger loose;
    private readonly ClickTrigger wrong;

    public QuickspotRuleTests()
    {
        new SceneObject("Listener").AddComponent<ClickTriggerListener>();
        rule = RuleEvents.Chapter<QuickspotRule>("L_Spot", out chapter);
        for (var i = 0; i < 3; i++)
        {
            // Columns at x = -3, -1 and 1. Each object starts at height 3 and its place lies
            // straight below at -5, so a flight changes only y.
            rights[i] = Clickable("Right" + i, -3 + 2 * i, 3, correct: true);
            var place = RuleEvents.Child(chapter, "Place" + i, -3 + 2 * i, -5);
            place.AddComponent<SpriteRenderer>();
            places[i] = place.AddComponent<QuickspotTarget>();
            rule.targets.Add(new TargetStruct { trigger = rights[i], target = places[i] });
        }
        // Marked correct but never added to targets, so the rule has no place to send it to.
        loose = Clickable("Loose", 3, 3, correct: true);
        wrong = Clickable("Wrong", 0, 0, correct: false);
        gate = RuleEvents.Child(chapter, "Gate", 0, 0);
    }

    public void Dispose() => f.Dispose();

    private ClickTrigger Clickable(string name, float x, float y, bool correct)
    {
        var o = RuleEvents.Child(chapter, name, x, y, LayerMask.NameToLayer("ClickTrigger"));
        o.AddComponent<BoxCollider2D>();
        var t = o.AddComponent<ClickTrigger>();
        t.correct = correct;
        return t;
    }

    private void Open(bool withGate)
    {
        // A null switch means play without a gate. The gate is hidden first, so finding it active
        // after opening shows that the rule raised it.
        rule._switch = withGate ? gate.Transform : null;
        gate.SetActive(false);
        chapter.SetActive(true);
        f.Step();
    }

    private void Tap(ClickTrigger t)
    {
        // The position is read at the time of the tap, so an object that has moved is tapped where
        // it is now. Press and release get a frame each.
        var p = t.Transform.Position;
        f.Down(p.X, p.Y);
        f.Step();
        f.Up(p.X, p.Y);
        f.Step();
    }

    private static readonly Color Green = new(0, 1, 0, 1);

    [Theory]
    [InlineData(0, 1, 2)]
    [InlineData(2, 0, 1)]
    public void Without_a_gate_the_third_right_object_completes_while_it_is_still_flying(int a, int b, int c)
    {
        Open(withGate: false);
        Tap(rights[a]);
        Tap(rights[b]);
        Assert.DoesNotContain("LevelComplete", events.All);
        // A place is marked finished as soon as its object is tapped, not when the object lands,
        // which is why the third tap can complete the chapter in mid-flight.
        Assert.True(places[a].finish && places[b].finish && !places[c].finish);

        Tap(rights[c]);
        Assert.Equal(1, events.Count("LevelComplete"));
        // After half a second the object must be clearly between height 3 and -5. The chapter hook
        // fires only after about a second, here checked at 1.1.
        f.Tw.StepSeconds(0.5f);
        var y = rights[c].Transform.Position.Y;
        Assert.InRange(y, -4.5f, 2.5f);
        Assert.DoesNotContain("finish L_Spot", events.All);

        f.Tw.StepSeconds(0.6f);
        Assert.Equal(1, events.Count("finish L_Spot"));
        Assert.Equal(places[c].Transform.Position, rights[c].Transform.Position);
        Assert.All(places, p => Assert.Equal(Green, p.GetComponent<SpriteRenderer>()!.color));
    }

    [Fact]
    public void A_wrong_tap_without_a_gate_marks_the_object_and_changes_nothing_else()
    {
        Open(withGate: false);
        Tap(wrong);
        f.Tw.StepSeconds(1.2f);

        // The mark carries the wrong object's position, and no LevelFail follows: without a gate,
        // a wrong tap costs nothing.
        Assert.Equal(["LevelStart", "mark 0,0"], events.All);
        Assert.All(places, p => Assert.False(p.finish));
    }

    [Fact]
    public void A_right_object_of_no_pair_moves_nothing_and_only_runs_the_completion_test()
    {
        Open(withGate: false);
        Tap(loose);
        f.Tw.StepSeconds(1.2f);
        Assert.Equal(new Vector3(3, 3, 0), loose.Transform.Position);
        Assert.DoesNotContain("LevelComplete", events.All);

        // The earlier tap on the loose object did not count towards the three, so all the pairs
        // are still needed.
        foreach (var r in rights) Tap(r);
        Assert.Equal(1, events.Count("LevelComplete"));
        // Once solved, the test passes again but the chapter has already reported its end.
        Tap(loose);
        Assert.Equal(1, events.Count("LevelComplete"));
        Assert.Equal(new Vector3(3, 3, 0), loose.Transform.Position);
    }

    [Fact]
    public void While_the_gate_is_up_a_wrong_tap_fails_at_once_and_the_gate_stays()
    {
        Open(withGate: true);
        Assert.True(gate.ActiveSelf);

        // In the frame the finger lands: the delay of 0 ends at that frame's tween update.
        f.Down(0, 0);
        f.Step();
        Assert.Equal(["LevelStart", "LevelFail", "fail L_Spot"], events.All);
        Assert.True(gate.ActiveSelf);
    }

    [Fact]
    public void While_the_gate_is_up_a_right_tap_only_opens_it_and_the_next_reaches_the_place()
    {
        Open(withGate: true);
        Tap(rights[1]);
        // Longer than a flight takes, so the unchanged position proves that the tap was spent on
        // the gate and not merely delayed.
        f.Tw.StepSeconds(1.2f);
        Assert.False(gate.ActiveSelf);
        Assert.False(places[1].finish);
        Assert.Equal(new Vector3(-1, 3, 0), rights[1].Transform.Position);

        // With the gate down, the same object now behaves as in play without one.
        Tap(rights[1]);
        Assert.True(places[1].finish);

        // A failure puts the gate up again and keeps the place reached.
        rule.Reset();
        Assert.True(gate.ActiveSelf);
        Assert.True(places[1].finish);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Taps_over_the_user_interface_are_ignored(bool withGate)
    {
        var canvas = UiFixture.Canvas();
        // Spans the full width of 1080 and heights 860 to 1360. It has to cover the taps at world
        // heights 0 and 3 alike, or they would reach the objects.
        UiFixture.Image(canvas, "Banner", new Vector2(540, 960 + 150), new Vector2(1080, 500));
        Open(withGate);

        Tap(wrong);
        Tap(rights[0]);
        Tap(rights[1]);
        f.Tw.StepSeconds(1.2f);

        Assert.Equal(["LevelStart"], events.All);
        // The gate is as Open left it: still up if there was one, so the right taps did not open
        // it either.
        Assert.Equal(withGate, gate.ActiveSelf);
        Assert.All(places, p => Assert.False(p.finish));
    }
}
