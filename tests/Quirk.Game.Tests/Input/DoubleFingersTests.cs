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
        o.AddComponent<BoxCollider2D>().size = new Vector2(4, 4);
        dial = o.AddComponent<DoubleFingersListener>();
        DoubleFingersListener.Action_DoubleFingers += l => reports.Add("fingers " + l.SceneObject.Name);
        DoubleFingersListener.Action_DoubleFingersScale += (_, ok) => reports.Add("scale " + ok);
        DoubleFingersListener.Action_DoubleFingersRotate += (_, ok) => reports.Add("rotate " + ok);
    }

    public void Dispose() => f.Dispose();

    private float Angle => dial.Transform.EulerAngles.Z;

    /// <summary>Both fingers land together: the first at (-1, 0), the second at (1, 0) or where asked.</summary>
    private void Land(float secondX = 1f)
    {
        f.Down(-1, 0);
        f.Down(secondX, 0, finger: 1);
        f.Step();
    }

    [Theory]
    [InlineData(5f, 1f, 355f)]
    [InlineData(1f, 5f, 5f)]
    [InlineData(-3f, 2f, 3f)]
    [InlineData(1.5f, 1.5f, 0f)]
    public void The_faster_finger_turns_the_object(float dx, float dy, float expected)
    {
        dial._rotation = true;
        Land();
        f.Move(-1 + 0.002f, 0);
        f.MovePixels(InputFixture.Pixel(1, 0) + new Vector2(dx, dy), finger: 1);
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
        Assert.Equal(new Vector3(1.5f, 1.5f, 1), dial.Transform.LocalScale);

        f.Move(-1.5f, 0);
        f.Move(1.5f, 0, finger: 1);
        f.Step();
        Assert.Equal(new Vector3(1.5f, 1.5f, 1), dial.Transform.LocalScale);

        f.Move(-1.5f, 0);
        f.Move(1.51f, 0, finger: 1);
        f.Step();
        Assert.Equal(new Vector3(1.5f, 1.5f, 1), dial.Transform.LocalScale);

        f.Move(-1.2f, 0);
        f.Move(1.2f, 0, finger: 1);
        f.Step();
        Assert.Equal(0.89f, dial.Transform.LocalScale.X, 4);
    }

    [Fact]
    public void A_finger_beside_the_object_stops_the_gesture()
    {
        dial._rotation = true;
        dial._scale = true;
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
        f.Up(-1, 0);
        f.Step();
        f.Up(1, 0, finger: 1);
        f.Step(2);
        Assert.Empty(reports);
    }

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
