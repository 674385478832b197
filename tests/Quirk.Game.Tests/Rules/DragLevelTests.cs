/*
 * Plays whole finger drags against a DragLevel chapter and reads the outcome from three places:
 * the log line of each drop, the recorded chapter events and the state of the scene objects. The
 * constructor wires the chapter but leaves its activation to Open, so that the drag mode is set
 * before the rule and the trigger start. A test therefore calls Open first and Drag after it.
 * xUnit builds a new instance for each test, so no drop or event carries over.
 */
using System.Numerics;
using Quirk.Engine.Core;
using Quirk.Engine.Physics;
using Quirk.Game.Input;
using Quirk.Game.Rules.Manipulation;
using Quirk.Game.Tests.Input;
using Quirk.Game.Tests.Support;

namespace Quirk.Game.Tests.Rules;

/// <summary>A cat whose drop place is its parent, the basket at (2, -2); it starts at (-1, 2).</summary>
[Collection(WorldCollection.Name)]
public sealed class DragLevelTests : IDisposable
{
    private readonly InputFixture f = new();
    private readonly RuleEvents events = new();
    private readonly DragLevel rule;
    private readonly SceneObject chapter;
    private readonly DragTrigger cat;

    public DragLevelTests()
    {
        rule = RuleEvents.Chapter<DragLevel>("L_Drag", out chapter);
        var basket = RuleEvents.Child(chapter, "Basket", 2, -2);
        var o = RuleEvents.Child(basket, "Cat", 0, 0);
        o.AddComponent<BoxCollider2D>();
        rule.drag = o.AddComponent<DragObj>();
        rule.pos = new Vector3(-3, 4, 0);
        rule.tips = RuleEvents.Child(chapter, "Arrow", 0, 0);
        cat = o.AddComponent<DragTrigger>();
        // A drop at (1.9, -1.9) is about 0.14 from the basket and counts as home; one at (0, 0) is
        // about 2.83 away and does not.
        cat.distance = 0.5f;
    }

    public void Dispose() => f.Dispose();

    private void Open(DragMode mode)
    {
        cat.mode = mode;
        chapter.SetActive(true);
        f.Step();
    }

    /// <summary>From where the cat is to a world point, a tenth of a unit a frame, then a few frames held and the lift.</summary>
    private void Drag(float x, float y)
    {
        var from = cat.Transform.Position;
        f.Down(from.X, from.Y);
        f.Step();
        var to = new Vector3(x, y, 0);
        // Rounded up so that no step exceeds a tenth: from (-1, 2) to (0, 0) is 2.24 units, hence
        // 23 steps. A drag to where the cat already is gives no steps, just the press and the
        // lift.
        var steps = (int)MathF.Ceiling(Vector3.Distance(from, to) / 0.1f);
        for (var i = 1; i <= steps; i++)
        {
            var p = Vector3.Lerp(from, to, (float)i / steps);
            f.Move(p.X, p.Y);
            f.Step();
        }
        f.Step(3);
        f.Up(x, y);
        f.Step(3);
    }

    private IEnumerable<string> Drops => f.Tw.Log.Where(l => l is "[plain] True" or "[plain] False");

    [Fact]
    public void A_drop_out_of_range_logs_False_and_the_cat_can_be_dragged_again()
    {
        Open(DragMode.adsorbed);
        Assert.Equal(new Vector3(-1, 2, 0), cat.Transform.Position);

        Drag(0, 0);
        // Leaves time for whatever follows a drop before the log is read, so a late second report
        // would be seen too.
        f.Tw.StepSeconds(1.2f);
        Assert.Equal(["[plain] False"], Drops);
        Assert.Equal(["LevelStart"], events.All);
        Assert.True(cat.GetComponent<Collider2D>()!.Enabled);
        Assert.True(rule.tips!.ActiveSelf);

        // Home: the hint of the way there goes at once.
        Drag(1.9f, -1.9f);
        Assert.Equal(new Vector3(2, -2, 0), cat.Transform.Position);
        Assert.Equal(["[plain] False", "[plain] True"], Drops);
        Assert.False(rule.tips.ActiveSelf);
        rule.Reset();
        Assert.True(rule.tips.ActiveSelf);
    }

    [Theory]
    [InlineData(DragMode.adsorbed)]  // reported at the snap and again at the lift
    [InlineData(DragMode.accurate)]
    public void A_right_drop_logs_True_and_completes_once(DragMode mode)
    {
        Open(mode);
        Drag(2.1f, -2.1f);
        f.Tw.StepSeconds(1.2f);

        Assert.Equal(["[plain] True"], Drops);
        Assert.Equal(1, events.Count("LevelComplete"));
        Assert.Equal(1, events.Count("finish L_Drag"));
        Assert.DoesNotContain("LevelFail", events.All);
    }

    [Fact]
    public void Any_drag_trigger_in_the_scene_counts()
    {
        Open(DragMode.adsorbed);
        var other = InputFixture.Place("Other", 0, 0).AddComponent<DragTrigger>();
        // The flag is set by hand and the shared event raised directly, with no drag at all. This
        // trigger is not the one in rule.drag, yet its drop completes the level.
        other.dragCorrect = true;

        DragTriggerListener.Action_OnEndDrag!(other, null);

        Assert.Equal(["[plain] True"], Drops);
        Assert.Equal(1, events.Count("LevelComplete"));
    }
}
