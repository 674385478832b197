/*
 * Checks the two-finger gesture that turns and scales an object. The constructor places a dial
 * that both fingers can land on and writes the three static events of DoubleFingersListener into
 * reports. Most tests land the fingers with Land, move them, step, and read the angle or the
 * scale; a report comes only when both lift in the same frame. The flags _rotation and _scale
 * choose what the gesture does and which judgement is reported. One world unit is 100 pixels here,
 * and one pixel between the fingers changes the scale by 0.01.
 */
using System.Numerics;
using Quirk.Engine.Core;
using Quirk.Engine.Physics;
using Quirk.Game.Input;
using Quirk.Game.Tests.Support;

namespace Quirk.Game.Tests.Input;

[Collection(WorldCollection.Name)]
public sealed class DoubleFingersTests : IDisposable
{
    private readonly InputFixture f = new();
    private readonly DoubleFingersListener dial;
    private readonly List<string> reports = new();

    public DoubleFingersTests()
    {
        var o = InputFixture.Place("Dial", 0, 0, LayerMask.NameToLayer("Double"));
        // The box covers -2 to 2, so fingers at -1 and 1 land on it and one at 3 lands beside it.
        o.AddComponent<BoxCollider2D>().size = new Vector2(4, 4);
        dial = o.AddComponent<DoubleFingersListener>();
        DoubleFingersListener.Action_DoubleFingers += l => reports.Add("fingers " + l.SceneObject.Name);
        DoubleFingersListener.Action_DoubleFingersScale += (_, ok) => reports.Add("scale " + ok);
        DoubleFingersListener.Action_DoubleFingersRotate += (_, ok) => reports.Add("rotate " + ok);
    }

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Angles are read as 0 to 360, so a turn of -5 shows as 355.
    /// </summary>
    private float Angle => dial.Transform.EulerAngles.Z;

    /// <summary>Both fingers land together: the first at (-1, 0), the second at (1, 0) or where asked.</summary>
    private void Land(float secondX = 1f)
    {
        f.Down(-1, 0);
        f.Down(secondX, 0, finger: 1);
        f.Step();
    }

    /// <summary>
    /// The stronger direction of the chosen finger gives the degrees, one for each pixel: upward
    /// counts as plus, to the right as minus. A move of (5, 1) turns by -5, read as 355, and (-3,
    /// 2) turns by 3. The two-pixel threshold applies to a single direction and not to the length:
    /// (1.5, 1.5) is longer than 2 and still turns nothing.
    /// </summary>
    [Theory]
    // Each finger's move in pixels this frame; the longer one turns the object (the second on a tie).
    [InlineData(0.2f, 0f, 5f, 1f, 355f)]
    [InlineData(0.2f, 0f, 1f, 5f, 5f)]
    [InlineData(0.2f, 0f, -3f, 2f, 3f)]
    [InlineData(0.2f, 0f, 1.5f, 1.5f, 0f)]
    [InlineData(6f, 1f, 0.5f, 0.5f, 354f)]
    [InlineData(-1f, 7f, 3f, 0f, 7f)]
    [InlineData(5f, 0f, 0f, 5f, 5f)]
    [InlineData(1.5f, 1.5f, 0.3f, 0f, 0f)]
    // Two pixels is already a move; across and up alike, the upward part counts.
    [InlineData(0.2f, 0f, 2f, 0f, 358f)]
    [InlineData(0.2f, 0f, 0f, 2f, 2f)]
    [InlineData(0.2f, 0f, 3f, 3f, 3f)]
    public void The_faster_finger_turns_the_object(float firstDx, float firstDy, float secondDx, float secondDy, float expected)
    {
        dial._rotation = true;
        Land();
        f.MovePixels(InputFixture.Pixel(-1, 0) + new Vector2(firstDx, firstDy));
        f.MovePixels(InputFixture.Pixel(1, 0) + new Vector2(secondDx, secondDy), finger: 1);
        f.Step();
        Assert.Equal(expected, Angle, 3);
    }

    [Fact]
    public void Spreading_the_fingers_grows_the_object_until_twice_its_first_size()
    {
        dial._scale = true;
        Land();
        f.Move(-1.25f, 0);
        f.Move(1.25f, 0, finger: 1);
        f.Step();
        // The distance grows from 200 to 250 pixels, which adds 0.5 to the scale. The next 50
        // pixels would make exactly 2, twice the first size, and are refused.
        Assert.Equal(new Vector3(1.5f, 1.5f, 1), dial.Transform.LocalScale);

        f.Move(-1.5f, 0);
        f.Move(1.5f, 0, finger: 1);
        f.Step();
        Assert.Equal(new Vector3(1.5f, 1.5f, 1), dial.Transform.LocalScale);

        f.Move(-1.5f, 0);
        f.Move(1.51f, 0, finger: 1);
        f.Step();
        // One more pixel would give 1.51, well below the limit, but a change that small does not
        // scale.
        Assert.Equal(new Vector3(1.5f, 1.5f, 1), dial.Transform.LocalScale);

        f.Move(-1.2f, 0);
        f.Move(1.2f, 0, finger: 1);
        f.Step();
        // The distance falls from 301 to 240 pixels, so 1.5 - 0.61 = 0.89. The steps that changed
        // nothing have still moved the distance that the next one is measured from; measured from
        // 250, the result would be 1.4.
        Assert.Equal(0.89f, dial.Transform.LocalScale.X, 4);
    }

    [Fact]
    public void An_object_laid_out_at_twice_its_size_keeps_between_half_and_twice_that()
    {
        // The limits follow the scale the object has at the start, so 2 allows values between 1
        // and 4, both ends excluded. The third step grows by 280 pixels because it is measured
        // from the refused second one: 1.1 + 2.8 = 3.9.
        dial.Transform.LocalScale = new Vector3(2, 2, 1);
        dial._scale = true;
        Land();
        (float, float)[] steps =
        [
            (0.55f, 1.1f),   // closed in by 90 pixels: taken
            (0.5f, 1.1f),    // by 10 more, to 1, exactly half of 2: refused
            (1.9f, 3.9f),    // spread by 280 pixels: taken
            (1.95f, 3.9f),   // by 10 more, to 4, exactly twice 2: refused
        ];
        foreach (var (x, scale) in steps)
        {
            f.Move(-x, 0);
            f.Move(x, 0, finger: 1);
            f.Step();
            Assert.Equal(scale, dial.Transform.LocalScale.X, 4);
        }
    }

    [Fact]
    public void A_finger_beside_the_object_stops_the_gesture()
    {
        dial._rotation = true;
        dial._scale = true;
        // The second finger misses the dial, so no gesture begins: later moves of either finger
        // neither turn nor scale it, and the lift brings no report.
        Land(secondX: 3f);
        f.Move(-1, 0.5f);
        f.Move(4, 0, finger: 1);
        f.Step();
        f.Up(-1, 0.5f);
        f.Up(4, 0, finger: 1);
        f.Step(2);
        Assert.Equal(0f, Angle);
        Assert.Equal(Vector3.One, dial.Transform.LocalScale);
        Assert.Empty(reports);
    }

    /// <summary>
    /// With both flags set the moves turn and scale the object, but only the rotation is judged.
    /// With neither set, the plain finger event comes in place of a judgement.
    /// </summary>
    [Theory]
    [InlineData(true, false, "rotate True")]
    [InlineData(true, true, "rotate True")]
    [InlineData(false, true, "scale True")]
    [InlineData(false, false, "fingers Dial")]
    public void Lifting_both_fingers_together_reports_one_judgement(bool rotation, bool scale, string expected)
    {
        dial._rotation = rotation;
        dial.size_rotation = true;
        dial.objective_rotation = 90;
        dial._scale = scale;
        dial.size_scale = true;
        dial.objective_scale = 1.2f;
        Land();
        // The second finger moves out 30 pixels: a turn of -30 degrees and a scale 0.3 larger.
        f.MovePixels(InputFixture.Pixel(1, 0) + new Vector2(30, 0), finger: 1);
        f.Step();
        Assert.Equal(rotation ? 330f : 0f, Angle, 3);
        // The angle is set by hand to 120, which meets the goal of at least 90.
        dial.Transform.Rotation = Quirk.Engine.Core.EulerMath.FromZ(120);
        f.Up(-1, 0);
        f.UpPixels(InputFixture.Pixel(1, 0) + new Vector2(30, 0), finger: 1);
        f.Step(2);
        Assert.Equal([expected], reports);
        Assert.Equal(scale ? 1.3f : 1f, dial.Transform.LocalScale.X, 2);
    }

    [Fact]
    public void Fingers_that_lift_in_different_frames_report_nothing()
    {
        dial._rotation = true;
        Land();
        // The first finger is gone one frame before the second, which is enough to lose the
        // report.
        f.Up(-1, 0);
        f.Step();
        f.Up(1, 0, finger: 1);
        f.Step(2);
        Assert.Empty(reports);
    }

    /// <summary>
    /// True asks for at least the goal and false for at most the goal, and a width equal to the
    /// goal meets both. Only X is changed here, since the width is what counts. With _scale off the
    /// answer is false whatever the size.
    /// </summary>
    [Theory]
    [InlineData(true, 1.2f, 1.3f, true)]
    [InlineData(true, 1.4f, 1.3f, false)]
    [InlineData(false, 1.4f, 1.3f, true)]
    [InlineData(false, 1.2f, 1.3f, false)]
    [InlineData(false, 1.3f, 1.3f, true)]
    [InlineData(true, 1.3f, 1.3f, true)]
    public void The_scale_judgement_compares_the_width_with_the_goal(bool atLeast, float goal, float scaleX, bool expected)
    {
        dial._scale = true;
        dial.size_scale = atLeast;
        dial.objective_scale = goal;
        dial.Transform.LocalScale = new Vector3(scaleX, 1, 1);
        Assert.Equal(expected, dial.JudgmentResultScale());
        dial._scale = false;
        Assert.False(dial.JudgmentResultScale());
    }

    [Fact]
    public void Pinching_in_past_the_goal_reports_an_at_most_goal_as_met()
    {
        dial._scale = true;
        dial.size_scale = false;
        dial.objective_scale = 0.8f;
        Land();
        // The fingers close in by 30 pixels: a scale 0.3 smaller.
        f.MovePixels(InputFixture.Pixel(-1, 0) + new Vector2(15, 0));
        f.MovePixels(InputFixture.Pixel(1, 0) - new Vector2(15, 0), finger: 1);
        f.Step();
        f.UpPixels(InputFixture.Pixel(-1, 0) + new Vector2(15, 0));
        f.UpPixels(InputFixture.Pixel(1, 0) - new Vector2(15, 0), finger: 1);
        f.Step(2);
        // 1 - 0.3 = 0.7 lies above the lower limit of 0.5, so the change is taken, and it is below
        // the goal of 0.8, so the judgement is true.
        Assert.Equal(0.7f, dial.Transform.LocalScale.X, 3);
        Assert.Equal(["scale True"], reports);
    }

    /// <summary>
    /// The flag works as it does for the scale: true asks for at least the goal, false for at most.
    /// With _rotation off the answer is false at any angle.
    /// </summary>
    [Theory]
    [InlineData(true, 90f, 120f, true)]
    [InlineData(true, 150f, 120f, false)]
    [InlineData(false, 150f, 120f, true)]
    [InlineData(false, 90f, 120f, false)]
    public void The_rotation_judgement_compares_the_angle_with_the_goal(bool atLeast, float goal, float angle, bool expected)
    {
        dial._rotation = true;
        dial.size_rotation = atLeast;
        dial.objective_rotation = goal;
        dial.Transform.Rotation = Quirk.Engine.Core.EulerMath.FromZ(angle);
        Assert.Equal(expected, dial.JudgmentResultRotation());
        dial._rotation = false;
        Assert.False(dial.JudgmentResultRotation());
    }
}
