/*
 * Plays the kiss rule through queued touches and stepped frames. The constructor wires up a
 * chapter with a boy, a girl as his goal, tips, hearts and the main camera; Open then moves the
 * boy's home and activates the chapter, so a test changes rule fields before calling it. Nudge and
 * DragBy turn world points into screen pixels and queue touch events, which take effect only when
 * the fixture steps. Outcomes are read from the camera's size, the switched objects and the
 * ordered log in events.
 */
using System.Numerics;
using Quirk.Engine.Core;
using Quirk.Engine.InputSystem;
using Quirk.Engine.Physics;
using Quirk.Engine.Rendering;
using Quirk.Game.Input;
using Quirk.Game.Rules.Manipulation;
using Quirk.Game.Tests.Input;
using Quirk.Game.Tests.Support;

namespace Quirk.Game.Tests.Rules;

/// <summary>The boy is dragged towards the girl, whose head (a 1 x 1 box at (1, 1)) is the goal; the main camera comes in.</summary>
[Collection(WorldCollection.Name)]
public sealed class KissRuleTests : IDisposable
{
    /// <summary>
    /// Field initialisers run in textual order, so the fixture exists before Camera.Main is read
    /// below and before the constructor builds the scene.
    /// </summary>
    private readonly InputFixture f = new();
    private readonly RuleEvents events = new();
    private readonly KissRule rule;
    private readonly SceneObject chapter;
    private readonly SceneObject start;
    private readonly DragTrigger boy;
    private readonly SceneObject tips;
    private readonly SceneObject hearts;
    private readonly Camera camera = Camera.Main!;

    public KissRuleTests()
    {
        rule = RuleEvents.Chapter<KissRule>("L_Kiss", out chapter);
        var girl = RuleEvents.Child(chapter, "Girl", 1, 1);
        girl.AddComponent<BoxCollider2D>();
        start = RuleEvents.Child(chapter, "Start", -2, -2);
        var o = RuleEvents.Child(start, "Boy", -2, -2);
        o.AddComponent<BoxCollider2D>().size = new Vector2(0.5f, 0.5f);
        o.AddComponent<DragObj>();
        boy = o.AddComponent<DragTrigger>();
        boy.mode = DragMode.none;
        boy.target = [girl.AddComponent<DragTarget>()];
        tips = RuleEvents.Child(chapter, "Tips", 0, 4);
        hearts = RuleEvents.Child(chapter, "Hearts", 0, 2);
        rule.tips = tips.Transform;
        rule.aiai = hearts;
        rule.lookcamera = camera;
        rule.dragTrigger = boy;
    }

    public void Dispose() => f.Dispose();

    /// <summary>Opens the chapter with the boy's home at a world point.</summary>
    private void Open(float x, float y)
    {
        // The boy is a child of Start with a local position of zero, so moving Start moves him and
        // also sets the place that Reset returns him to.
        start.Transform.Position = new Vector3(x, y, 0);
        chapter.SetActive(true);
        f.Step();
    }

    /// <summary>Presses on the boy and lets go in the next frame: a drag that starts and ends where he is.</summary>
    private void Nudge()
    {
        var p = camera.WorldToScreenPoint(boy.Transform.Position);
        f.World.InputQueue.Enqueue(InputEvent.Down(0, new Vector2(p.X, p.Y)));
        f.Step();
        // The release is only queued here. The caller's next step delivers it, so the helper
        // itself uses up one frame, and that frame already counts as the first zoom step.
        f.World.InputQueue.Enqueue(InputEvent.Up(0, new Vector2(p.X, p.Y)));
    }

    /// <summary>Presses on the boy, moves him by a world step over four frames and lets go.</summary>
    private void DragBy(float dx, float dy)
    {
        // Taken once before the press: reading the position again during the drag would add the
        // distance already covered to each new target.
        var from = boy.Transform.Position;
        Vector2 At(float k)
        {
            // Converted afresh for every event, because the camera zooms while the drag runs and
            // the same world point moves on the screen.
            var p = camera.WorldToScreenPoint(from + new Vector3(dx, dy, 0) * k);
            return new Vector2(p.X, p.Y);
        }
        f.World.InputQueue.Enqueue(InputEvent.Down(0, At(0)));
        f.Step();
        for (var i = 1; i <= 4; i++)
        {
            f.World.InputQueue.Enqueue(InputEvent.Move(0, At(i / 4f)));
            f.Step();
        }
        f.World.InputQueue.Enqueue(InputEvent.Up(0, At(1)));
    }

    [Fact]
    public void A_drag_brings_the_camera_from_5_to_2_in_300_frames_then_freezes_and_judges_2_seconds_later()
    {
        // With the default step of 0.01, going from 5 to 2 takes 3 / 0.01 = 300 frames, and the
        // counts below add up to that.
        Open(-2, -2);
        Assert.Equal(KissRule.ResetSize, camera.orthographicSize);
        Assert.True(tips.ActiveSelf);
        Assert.False(hearts.ActiveSelf);

        // Dragged down and to the right, under the girl: a miss.
        DragBy(1.5f, -1f);
        // DragBy steps five frames, one for the press and four for the moves, so the size is 5 - 5
        // x 0.01 = 4.95.
        Assert.Equal(4.95f, camera.orthographicSize, 3);
        Assert.False(tips.ActiveSelf);
        var left = boy.Transform.LocalPosition;
        Assert.True(left.X > 1f && left.Y < -0.5f, $"the boy is at {left}");
        // 5 + 294 = 299 frames leave the size near 2.01; the next frame is the 300th and reaches
        // the limit. The hearts follow one frame after that.
        f.Step(294);
        Assert.True(camera.orthographicSize > KissRule.ClosestSize);
        f.Step();
        Assert.True(camera.orthographicSize <= KissRule.ClosestSize);
        Assert.False(hearts.ActiveSelf);
        f.Step();
        Assert.True(hearts.ActiveSelf);
        Assert.True(boy.GetComponent<DragObj>()!._return);

        // The wait is bracketed rather than hit exactly: nothing has been judged after 1.9
        // seconds, and the result is there after 2.1.
        f.Tw.StepSeconds(1.9f);
        Assert.DoesNotContain("LevelFail", events.All);
        f.Tw.StepSeconds(0.2f);
        Assert.Equal(["LevelStart", "LevelFail"], events.All);
        Assert.False(boy.Enabled);

        // One second later the chapter starts over; the trigger stays switched off.
        f.Tw.StepSeconds(1.05f);
        Assert.Equal(["LevelStart", "LevelFail", "fail L_Kiss"], events.All);
        rule.Reset();
        Assert.Equal(KissRule.ResetSize, camera.orthographicSize);
        Assert.True(tips.ActiveSelf);
        Assert.False(hearts.ActiveSelf);
        Assert.Equal(Vector3.Zero, boy.Transform.LocalPosition);
        Assert.False(boy.GetComponent<DragObj>()!._return);
        Assert.False(boy.Enabled);
    }

    [Fact]
    public void A_chapter_with_its_own_zoom_starts_wider_comes_closer_and_quicker()
    {
        (rule.startSize, rule.closestSize, rule.zoomStep) = (7f, 1.5f, 0.025f);
        // Set before opening, since the camera takes its starting size when the chapter becomes
        // active.
        Open(-2, -2);
        Assert.Equal(7f, camera.orthographicSize);

        // 5.5 / 0.025 = 220 steps, the first in the frame the drag starts.
        Nudge();
        // The press frame and these 218 make 219 steps, leaving 7 - 219 x 0.025 = 1.525, still
        // above the limit. One more step gets there.
        f.Step(218);
        Assert.True(camera.orthographicSize > 1.5f, $"size {camera.orthographicSize}");
        f.Step();
        Assert.True(camera.orthographicSize <= 1.5f, $"size {camera.orthographicSize}");
        f.Step();
        Assert.True(hearts.ActiveSelf);
        f.Tw.StepSeconds(2.1f);
        Assert.Equal(["LevelStart", "LevelFail"], events.All);

        f.Tw.StepSeconds(1.05f);
        rule.Reset();
        Assert.Equal(7f, camera.orthographicSize);
    }

    /// <summary>
    /// The goal spans 0.5 to 1.5 on both axes. A boy at height 1.45 therefore meets it and one at
    /// 1.6 passes over it, while from x = 2 a line to the right only leads away.
    /// </summary>
    [Theory]
    [InlineData(-5, 1, true)]       // far to the left, at the goal's height
    [InlineData(0.2, 1.45, true)]   // near, at the top edge of the goal
    [InlineData(1, 1, true)]        // inside the goal
    [InlineData(2, 1, false)]       // to its right
    [InlineData(-2, 1.6, false)]    // above
    [InlineData(-2, -2, false)]     // below
    public void The_line_to_the_right_at_any_length_decides(float x, float y, bool wins)
    {
        Open(x, y);
        Assert.Equal(wins, rule.JudgeRight());

        // Called directly, which skips the zoom and the two-second wait and judges the boy where
        // he stands.
        rule.MoveFinish();
        Assert.False(boy.Enabled);
        Assert.Equal(["LevelStart", wins ? "LevelComplete" : "LevelFail"], events.All);
    }

    [Fact]
    public void A_camera_of_its_own_is_the_one_that_comes_in_and_without_goals_nothing_wins()
    {
        var own = new SceneObject("Look").AddComponent<Camera>();
        rule.lookcamera = own;
        boy.target = [];
        // He stands in the middle of the girl's box, a winning place as long as she is a target,
        // so only the empty target list can make the judgement false.
        Open(1, 1);

        Assert.Equal(KissRule.ResetSize, own.orthographicSize);
        Assert.Equal(9.6f, camera.orthographicSize);
        Assert.False(rule.JudgeRight());
    }

    [Fact]
    public void Two_drags_before_the_camera_is_close_make_two_zooms_and_two_judgements_of_which_one_completes()
    {
        Open(-4, 1);
        Nudge();
        // One press frame and 49 more bring the size to 4.5. From the second press two zooms take
        // 0.02 a frame between them, so the remaining 2.5 takes 125 frames instead of 250.
        f.Step(49);
        Nudge();
        f.Step();
        var twoAtOnce = camera.orthographicSize;
        f.Step();
        Assert.Equal(twoAtOnce - 0.02f, camera.orthographicSize, 3);

        f.Tw.StepSeconds(6f);
        // Both zooms end in a winning judgement at the goal's height, yet the completion and the
        // chapter's finish are each reported once.
        Assert.Equal(1, events.Count("LevelComplete"));
        Assert.Equal(1, events.Count("finish L_Kiss"));
    }

    [Fact]
    public void Once_the_chapter_is_gone_a_drag_in_a_later_level_does_not_reach_it()
    {
        Open(-2, -2);
        EngineObject.Destroy(chapter);
        f.Step();
        // Opening the chapter set the size to 5, so it is put to a known value here. A zoom still
        // answering the later drag would lower it by 0.01 in each of the frames below.
        camera.orthographicSize = 9.6f;

        var later = InputFixture.Place("Ball", 0, 0);
        later.AddComponent<BoxCollider2D>();
        later.AddComponent<DragObj>();
        later.AddComponent<DragTrigger>().mode = DragMode.none;
        f.Step();
        var p = camera.WorldToScreenPoint(later.Transform.Position);
        f.World.InputQueue.Enqueue(InputEvent.Down(0, new Vector2(p.X, p.Y)));
        f.Step();
        f.World.InputQueue.Enqueue(InputEvent.Up(0, new Vector2(p.X, p.Y)));
        f.Step(10);

        Assert.Equal(9.6f, camera.orthographicSize);
        Assert.DoesNotContain(f.Tw.Log, l => l.StartsWith("[warning]"));
    }
}
