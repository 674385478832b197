/*
 * Tests the order of phases within a frame and the clock that drives them. Behaviours, sequences,
 * invokes and tweens write into one static Journal, so their relative order can be read from a
 * single list. The theory on fixed steps compares the clock's step count with the calls a
 * behaviour received.
 */
using System.Collections;
using Quirk.Engine.Core;
using Quirk.Engine.Sequences;
using Quirk.Engine.Tests.Support;
using Quirk.Engine.Tweening;

namespace Quirk.Engine.Tests.Core;

[Collection(WorldCollection.Name)]
public sealed class FrameLoopTests : IDisposable
{
    private readonly TestWorld tw = new();
    /// <summary>
    /// Static so that the nested behaviour and the iterator can write to it; the constructor
    /// therefore has to clear it for each test.
    /// </summary>
    private static readonly List<string> Journal = new();

    public FrameLoopTests() => Journal.Clear();

    public void Dispose() => tw.Dispose();

    private sealed class Phases : Behaviour
    {
        /// <summary>
        /// Pairs each hook with the delta it saw, as Time.DeltaTime differs between fixed steps and
        /// updates.
        /// </summary>
        public readonly List<(string Hook, float Delta)> Seen = new();
        public int FixedSteps;

        protected internal override void Start() => Journal.Add("start");

        protected internal override void FixedUpdate()
        {
            FixedSteps++;
            Seen.Add(("fixed", Time.DeltaTime));
            Journal.Add("fixed");
        }

        protected internal override void Update()
        {
            Seen.Add(("update", Time.DeltaTime));
            Journal.Add("update");
        }

        protected internal override void LateUpdate() => Journal.Add("late");

        protected internal override void OnDestroy() => Journal.Add("destroy");

        /// <summary>
        /// Reached by name through Invoke, so a rename must also change the string in the test.
        /// </summary>
        private void Ping() => Journal.Add("invoke");
    }

    private static IEnumerator FrameThenFixed()
    {
        yield return Wait.Frame;
        Journal.Add("sequence after frame");
        yield return Wait.FixedStep;
        Journal.Add("sequence after fixed step");
    }

    [Fact]
    public void A_frame_runs_its_phases_in_order()
    {
        var phases = new SceneObject("o").AddComponent<Phases>();
        var doomed = new SceneObject("doomed").AddComponent<Phases>();
        phases.StartSequence(FrameThenFixed());
        phases.Invoke("Ping", 0f);
        Tween.Delayed(0f, () => Journal.Add("tween"));
        tw.Step(dt: 0.02f);
        // Destroyed between frames, doomed gets no more updates; the second frame shows only its
        // destroy entry, at the very end.
        EngineObject.Destroy(doomed);
        // Copied before the clear, which would otherwise empty the first frame's record too.
        var first = Journal.ToList();
        Journal.Clear();
        tw.Step(dt: 0.02f);

        // Newcomers start after the fixed steps of their first frame, so they get no FixedUpdate in it.
        Assert.Equal(["start", "start", "update", "update", "sequence after frame", "invoke", "tween", "late", "late"], first);
        Assert.Equal(["fixed", "sequence after fixed step", "update", "late", "destroy"], Journal);
    }

    /// <summary>
    /// The steps done so far are the whole multiples of 0.02 s in the time passed. With frames of
    /// 0.05 s the totals after 0.05 and 0.10 s are 2 and 5, hence 2 and then 3.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f, "0 1 1 1 1 1 0 1 1 1 1 1")]
    [InlineData(1f / 30f, "1 2 2 1 2 2")]
    [InlineData(0.02f, "1 1 1 1")]
    [InlineData(0.05f, "2 3 2 3")]
    [InlineData(0.01f, "0 1 0 1")]
    public void Fixed_steps_of_0_02_s_fall_on_the_frames_whose_time_covers_them(float dt, string stepsPerFrame)
    {
        var phases = new SceneObject("o").AddComponent<Phases>();
        var expected = stepsPerFrame.Split(' ').Select(int.Parse).ToList();
        var counts = new List<int>();
        foreach (var _ in expected)
        {
            var n = tw.World.Clock.FixedStepCount;
            tw.Step(1, dt);
            counts.Add((int)(tw.World.Clock.FixedStepCount - n));
        }
        Assert.Equal(expected, counts);
        // The first frame's steps come before the newcomer's Start.
        Assert.Equal(counts.Skip(1).Sum(), phases.FixedSteps);
        // Inside FixedUpdate the delta is the fixed 0.02 s, whatever the frame's length.
        Assert.All(phases.Seen, s => Assert.Equal(s.Hook == "fixed" ? 0.02f : dt, s.Delta));
    }

    [Fact]
    public void Clock_counts_frames_and_game_time_and_cuts_long_frames()
    {
        tw.Step(3, 0.1f);
        Assert.Equal(3, Time.FrameCount);
        Assert.Equal(0.3f, Time.SinceStart, 5);

        tw.World.Step(5f);
        Assert.Equal(Clock.MaximumDelta, Time.DeltaTime);
        Assert.Equal(0.3f + Clock.MaximumDelta, Time.SinceStart, 5);
        // The first 0.3 s hold 15 steps, so the shortened frame adds 16; an uncut 5 s would have
        // added 250.
        Assert.Equal(31, tw.World.Clock.FixedStepCount);
    }
}
