/*
 * Checks that clips pose objects over time, that Animation starts and stops them, that Animator
 * moves between states on triggers, and that broken content is refused. The constructor builds a
 * wheel, dot and star hierarchy in a test world and loads the Spin and Pop clips; tests then start
 * a clip, advance the world with Step or StepSeconds, and read the pose from the objects. Animator
 * tests build their own object, and the content test opens a second world on YAML it writes
 * itself.
 */
using System.Numerics;
using Quirk.Engine.Animations;
using Quirk.Engine.Content;
using Quirk.Engine.Core;
using Quirk.Engine.Rendering;
using Quirk.Engine.Tests.Content;
using Quirk.Engine.Tests.Support;

namespace Quirk.Engine.Tests.Animations;

[Collection(WorldCollection.Name)]
public sealed class AnimationTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the world and its content root exist
    /// when the objects are made and Resources.Load is called.
    /// </summary>
    private readonly TestWorld tw = new(Fixtures.Root);
    private readonly SceneObject wheel;
    private readonly SceneObject dot;
    private readonly SceneObject star;
    private readonly Animation animation;

    // Spin (2 s, looping): the wheel turns once; its Dot goes out to (2, 4) and back while fading
    // out; the Dot's Star hides from 1 s to 1.5 s.
    public AnimationTests()
    {
        wheel = new SceneObject("Wheel");
        dot = new SceneObject("Dot");
        dot.Transform.SetParent(wheel.Transform);
        dot.AddComponent<SpriteRenderer>();
        star = new SceneObject("Star");
        star.Transform.SetParent(dot.Transform);
        animation = wheel.AddComponent<Animation>();
        // Tests choose the clip and the moment it starts; otherwise Spin could already be playing.
        animation.playAutomatically = false;
        animation.clips.Add(Resources.Load<AnimationClip>("Animations/Spin")!);
        // Clips are played by their own name, not their resource path: this one is started as
        // PopUp.
        animation.clips.Add(Resources.Load<AnimationClip>("Animations/Pop")!);
    }

    public void Dispose() => tw.Dispose();

    /// <summary>
    /// Times are fractions of the 2 s clip: 0.7 is 1.4 s, so the wheel is at 252 degrees and the
    /// Star is hidden. 1.25 wraps round to the pose of 0.25.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 0f, 1f, true)]
    [InlineData(0.25f, 90f, 1f, 2f, 0.75f, true)]
    [InlineData(0.5f, 180f, 2f, 4f, 0.5f, false)]
    [InlineData(0.7f, 252f, 1.2f, 2.4f, 0.3f, false)]
    [InlineData(0.8f, 288f, 0.8f, 1.6f, 0.2f, true)]
    [InlineData(1.25f, 90f, 1f, 2f, 0.75f, true)]
    public void A_clip_poses_its_objects_at_a_normalised_time(float time, float degrees, float x, float y, float alpha, bool starShown)
    {
        Assert.True(animation.Play("Spin"));
        var state = animation["Spin"]!;
        Assert.Equal(2f, state.Length);
        // At speed 0 the step applies the pose without moving the time on, so the values match the
        // given time exactly.
        state.Speed = 0;
        state.NormalizedTime = time;
        tw.Step();

        Assert.Equal(degrees, wheel.Transform.LocalEulerAngles.Z % 360f, 2);
        Assert.Equal(x, dot.Transform.LocalPosition.X, 3);
        Assert.Equal(y, dot.Transform.LocalPosition.Y, 3);
        Assert.Equal(alpha, dot.GetComponent<SpriteRenderer>()!.color.A, 3);
        Assert.Equal(starShown, star.ActiveSelf);
    }

    [Fact]
    public void A_clip_played_once_ends_on_its_last_pose_and_playing_another_stops_the_first()
    {
        // An unknown name returns false and starts nothing.
        Assert.False(animation.Play("Nope"));
        Assert.False(animation.IsPlaying);

        Assert.True(animation.Play("Spin"));
        tw.StepSeconds(0.5f);
        Assert.True(animation.IsClipPlaying("Spin"));
        Assert.True(animation.Play("PopUp"));
        Assert.False(animation.IsClipPlaying("Spin"));
        // A quarter of a second in, the scale is on its way to 2; one decimal of tolerance allows
        // for the length of a step.
        tw.StepSeconds(0.25f);
        Assert.Equal(1.5f, wheel.Transform.LocalScale.X, 1);
        Assert.True(animation.IsPlaying);

        // PopUp has ended by 0.75 s, and its last pose stays on the wheel.
        tw.StepSeconds(0.5f);
        Assert.False(animation.IsPlaying);
        Assert.Equal(new Vector3(2, 3, 1), wheel.Transform.LocalScale);

        animation.Play("Spin");
        tw.StepSeconds(0.5f);
        // Stop leaves the objects in their current pose but takes the clip's time back to 0.
        animation.Stop();
        var pose = wheel.Transform.LocalRotation;
        tw.StepSeconds(0.5f);
        Assert.Equal(pose, wheel.Transform.LocalRotation);
        Assert.Equal(0f, animation["Spin"]!.Time);
    }

    [Fact]
    public void Play_automatically_starts_the_default_clip_when_enabled()
    {
        animation.playAutomatically = true;
        // The component was enabled in the constructor with the flag off, so the object is
        // switched off and on to enable it again.
        animation.SceneObject.SetActive(false);
        animation.SceneObject.SetActive(true);
        Assert.True(animation.IsClipPlaying("Spin"));
    }

    [Fact]
    public void Triggers_move_the_animator_between_states_and_wait_until_a_transition_takes_them()
    {
        var face = new SceneObject("Face");
        var animator = face.AddComponent<Animator>();
        animator.controller = Resources.Load<AnimatorController>("Animations/Face")!;
        // The controller was set after the component was added; enabling it again makes the
        // animator enter its first state, Idle.
        face.SetActive(false);
        face.SetActive(true);
        Assert.True(animator.IsInState("Idle"));

        animator.SetTrigger("Doubt");
        tw.Step();
        Assert.True(animator.IsInState("Doubt"));
        // Taking the transition uses the trigger up, so it cannot fire a second time.
        Assert.False(animator.IsTriggerSet("Doubt"));

        // Doubt plays its 2 s clip once through, then goes back to Idle.
        tw.StepSeconds(1.9f);
        Assert.True(animator.IsInState("Doubt"));
        // About 2.1 s in all, past the clip's 2 s, so the return to Idle needs no trigger.
        tw.StepSeconds(0.2f);
        Assert.True(animator.IsInState("Idle"));

        // The trigger is named Happer and the state it leads to Happy; the two names need not
        // match.
        animator.SetTrigger("Happer");
        tw.Step();
        Assert.Equal("Happy", animator.CurrentStateName);

        // No way out of Happy on Doubt: the trigger waits, and fires once Idle is back.
        animator.SetTrigger("Doubt");
        tw.Step(3);
        Assert.True(animator.IsInState("Happy"));
        // Play enters Idle without a transition, so the waiting Doubt trigger is still set and is
        // taken on the next step.
        Assert.True(animator.Play("Idle"));
        tw.Step();
        Assert.True(animator.IsInState("Doubt"));
        Assert.False(animator.Play("Nowhere"));
    }

    [Theory]
    [InlineData("{ class: AnimationClip, tracks: [ { property: Position, keys: [[0, 1]] } ] }", "a key is [time, 2 or 3 values], not 2 numbers")]
    [InlineData("{ class: AnimationClip, tracks: [ { property: Alpha, keys: [[1, 1], [0, 0]] } ] }", "key times must not decrease")]
    [InlineData("{ class: AnimationClip, tracks: [ { property: Alpha, keys: [] } ] }", "has no keys")]
    [InlineData("{ class: AnimationClip, tracks: [ { property: Size, keys: [[0, 1]] } ] }", "Size is not a AnimatedProperty")]
    [InlineData("{ class: AnimatorController, states: [ { name: A } ], transitions: [ { from: A, to: B, trigger: T } ] }", "to B is not a state")]
    [InlineData("{ class: AnimatorController, states: [ { name: A } ], transitions: [ { from: A, to: A } ] }", "needs a trigger or an exitTime")]
    [InlineData("{ class: AnimatorController, states: [ { name: A }, { name: A } ] }", "state A is given twice")]
    public void Broken_clips_and_controllers_are_refused_with_the_reason(string yaml, string problem)
    {
        // The broken file goes into the first world's data folder, which serves as the content
        // root of a second world.
        var root = Path.Combine(tw.DataDir, "content");
        Directory.CreateDirectory(root);
        File.WriteAllText(Path.Combine(root, "X.yaml"), yaml);
        using var other = new TestWorld(root);
        // The type to load follows the class named in the YAML, so the failure comes from the
        // content and not from asking for the wrong type.
        var isClip = yaml.Contains("AnimationClip");
        var e = Assert.Throws<ContentException>(() =>
        {
            if (isClip) other.World.Resources.Load<AnimationClip>("X");
            else other.World.Resources.Load<AnimatorController>("X");
        });
        // Only the reason is compared, so the rest of the message is free to change.
        Assert.Contains(problem, e.Message);
    }
}
