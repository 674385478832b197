/*
 * Checks sequences: iterators started on a behaviour that pause at each yielded wait and are taken
 * further by the world's frames. StartSequence runs the iterator at once up to its first real
 * wait, and later Step calls resume it. The iterators write to the log through Mark, which adds
 * the frame number, so one list comparison checks both order and timing. RunningCount shows
 * whether the world has let go of sequences that ended, were stopped or threw.
 */
using System.Collections;
using Quirk.Engine.Core;
using Quirk.Engine.Sequences;
using Quirk.Engine.Tests.Support;

namespace Quirk.Engine.Tests.Sequences;

[Collection(WorldCollection.Name)]
public sealed class SequenceTests : IDisposable
{
    private readonly TestWorld tw = new();
    private readonly List<string> log = new();

    public void Dispose() => tw.Dispose();

    private sealed class Host : Behaviour
    {
    }

    private static Host NewHost(string name = "host") => new SceneObject(name).AddComponent<Host>();

    private void Mark(string what) => log.Add($"{what}@{Time.FrameCount}");

    /// <summary>
    /// Logs before and after a single wait, and tells a resume inside a fixed step from one in the
    /// normal part of the frame.
    /// </summary>
    private IEnumerator WaitOnce(object? wait)
    {
        Mark("begin");
        yield return wait;
        Mark(tw.World.Clock.InFixedStep ? "resumed in fixed step" : "resumed");
    }

    [Theory]
    [InlineData("frame", 0f, 7)]
    [InlineData("null", 0f, 7)]
    [InlineData("seconds", 0f, 7)]
    [InlineData("seconds", 0.5f, 36)]
    [InlineData("seconds", 2f, 126)]
    [InlineData("fixed step", 0f, 8)]
    public void Each_wait_resumes_on_its_frame(string kind, float seconds, int frame)
    {
        var host = NewHost();
        // Starts from frame 6 rather than 0. Half a second is 30 frames, hence 36. For the fixed
        // step of 0.02 s, 7/60 s still holds only five steps and 8/60 s holds six, so frame 7 has
        // none and the resume comes on 8.
        tw.Step(6);
        object? wait = kind switch
        {
            "frame" => Wait.Frame,
            "null" => null,
            "seconds" => Wait.Seconds(seconds),
            _ => Wait.FixedStep,
        };
        host.StartSequence(WaitOnce(wait));
        // Stops on the last frame before the resume, so that coming too early fails as well as
        // coming too late.
        tw.Step(frame - 6 - 1);
        Assert.Equal(["begin@6"], log);
        tw.Step();
        Assert.Equal(["begin@6", (kind == "fixed step" ? "resumed in fixed step@" : "resumed@") + frame], log);
    }

    /// <summary>Starts a sequence from inside its own Update or FixedUpdate, once, at the frame asked for.</summary>
    private sealed class Starter : Behaviour
    {
        public Func<IEnumerator>? OnUpdate, OnFixed;
        public int AtFrame;

        protected internal override void Update()
        {
            if (Time.FrameCount != AtFrame || OnUpdate is null) return;
            StartSequence(OnUpdate());
            // Cleared so that it starts only once. In FixedUpdate below this matters more, as
            // several fixed steps can fall in one frame and the frame check alone would let each
            // of them start one.
            OnUpdate = null;
        }

        protected internal override void FixedUpdate()
        {
            if (Time.FrameCount != AtFrame || OnFixed is null) return;
            StartSequence(OnFixed());
            OnFixed = null;
        }
    }

    [Theory]
    [InlineData("frame", "resumed@4")]
    [InlineData("null", "resumed@4")]
    [InlineData("seconds", "resumed@4")]
    [InlineData("fixed step", "resumed in fixed step@4")]
    public void A_sequence_started_inside_the_frame_waits_for_the_next_one(string kind, string expected)
    {
        var starter = new SceneObject("starter").AddComponent<Starter>();
        starter.AtFrame = 3;
        object? wait = kind switch
        {
            "frame" => Wait.Frame,
            "null" => null,
            "seconds" => Wait.Seconds(0f),
            _ => Wait.FixedStep,
        };
        // The fixed-step wait has to begin inside a fixed step, to show that it does not resume
        // within the very step that started it.
        if (kind == "fixed step") starter.OnFixed = () => WaitOnce(wait);
        else starter.OnUpdate = () => WaitOnce(wait);

        // One fixed step a frame.
        tw.Step(3, 0.02f);
        Assert.Equal(["begin@3"], log);
        tw.Step(1, 0.02f);
        Assert.Equal(["begin@3", expected], log);
    }

    [Fact]
    public void Wait_seconds_keeps_its_frame_after_a_long_run()
    {
        var host = NewHost();
        // Ten minutes of frames, 36000 in all. By then small rounding errors in a summed-up time
        // could move a two-second wait off its 120 frames.
        tw.Step(60 * 60 * 10);
        var start = Time.FrameCount;
        host.StartSequence(WaitOnce(Wait.Seconds(2f)));
        tw.Step(119);
        Assert.Single(log);
        tw.Step();
        Assert.Equal($"resumed@{start + 120}", log[1]);
    }

    [Fact]
    public void Wait_until_checks_at_once_then_once_a_frame()
    {
        var host = NewHost();
        var checks = 0;
        var open = false;
        host.StartSequence(WaitOnce(Wait.Until(() => { checks++; return open; })));
        // The first check happens inside StartSequence, before any frame has passed.
        Assert.Equal(1, checks);
        tw.Step(3);
        Assert.Equal((4, 1), (checks, log.Count));
        open = true;
        tw.Step();
        Assert.Equal((5, "resumed@4"), (checks, log[1]));

        log.Clear();
        // A wait that is already over costs no frame: each sequence runs to its end within its own
        // StartSequence call, so the entries come in pairs. While is the reverse of Until and goes
        // on once its condition is false.
        host.StartSequence(WaitOnce(Wait.Until(() => true)));
        host.StartSequence(WaitOnce(Wait.While(() => false)));
        Assert.Equal(["begin@4", "resumed@4", "begin@4", "resumed@4"], log);
    }

    private IEnumerator Outer()
    {
        Mark("outer");
        // Yielding an iterator runs it as part of this sequence. It begins in the same frame, and
        // this method goes on in the very frame in which the inner one ends.
        yield return Inner();
        Mark("outer again");
    }

    private IEnumerator Inner()
    {
        Mark("inner");
        yield return Wait.Frame;
        Mark("inner again");
        yield return Wait.Frame;
        Mark("inner end");
    }

    [Fact]
    public void A_nested_iterator_runs_to_its_end_first()
    {
        NewHost().StartSequence(Outer());
        tw.Step(3);
        Assert.Equal(["outer@0", "inner@0", "inner again@1", "inner end@2", "outer again@2"], log);
    }

    private IEnumerator Frames(int n, string name)
    {
        // Ends n frames after the start, so the log tells how far a sequence got.
        for (var i = 0; i < n; i++) yield return Wait.Frame;
        Mark(name + " done");
    }

    private IEnumerator WaitFor(Sequence other)
    {
        yield return other;
        Mark("waiter resumed");
    }

    [Fact]
    public void Yielding_another_sequence_waits_for_its_end()
    {
        var host = NewHost();
        var first = host.StartSequence(Frames(3, "first"));
        var waiter = host.StartSequence(WaitFor(first));
        tw.Step(2);
        Assert.Empty(log);
        Assert.True(first.IsRunning);
        tw.Step();
        // The waiter resumes in the frame in which the other sequence ends, not one later.
        Assert.Equal(["first done@3", "waiter resumed@3"], log);
        Assert.True(first.IsDone);
        Assert.True(waiter.IsDone);
    }

    [Theory]
    [InlineData("disable", true)]
    [InlineData("deactivate", false)]
    [InlineData("deactivate parent", false)]
    [InlineData("destroy object", false)]
    [InlineData("destroy component", false)]
    [InlineData("destroy parent", false)]
    public void A_sequence_stops_with_its_object_but_not_with_its_behaviour(string how, bool goesOn)
    {
        var parent = new SceneObject("parent");
        var host = NewHost();
        // Puts the host under the parent, so that switching off or destroying the parent reaches
        // it.
        host.Transform.SetParent(parent.Transform);
        var s = host.StartSequence(Frames(2, "s"));
        tw.Step();
        switch (how)
        {
            case "disable": host.Enabled = false; break;
            case "deactivate": host.SceneObject.SetActive(false); break;
            case "deactivate parent": parent.SetActive(false); break;
            case "destroy object": EngineObject.Destroy(host.SceneObject); break;
            case "destroy component": EngineObject.Destroy(host); break;
            default: EngineObject.Destroy(parent); break;
        }
        // Switching back on does not bring a stopped sequence back.
        parent.SetActive(true);
        host.SceneObject.SetActive(true);
        tw.Step(3);
        // The disabled host is never enabled again, so in that case the sequence finishes on a
        // behaviour that is still off.
        Assert.Equal(goesOn ? ["s done@2"] : [], log);
        Assert.True(s.IsDone);
        Assert.Equal(0, tw.World.Sequences.RunningCount);
    }

    [Fact]
    public void StopSequence_stops_one_and_StopAllSequences_stops_the_rest()
    {
        var host = NewHost();
        var a = host.StartSequence(Frames(2, "a"));
        var b = host.StartSequence(Frames(2, "b"));
        var c = host.StartSequence(Frames(3, "c"));
        host.StopSequence(a);
        tw.Step(2);
        Assert.Equal(["b done@2"], log);
        // "c" needs three frames and is stopped after two, one short of its mark. "b" has already
        // ended, and stopping must not log it twice.
        host.StopAllSequences();
        tw.Step(2);
        Assert.Equal(["b done@2"], log);
        Assert.True(a.IsDone && b.IsDone && c.IsDone);
        Assert.Equal(0, tw.World.Sequences.RunningCount);
    }

    private IEnumerator StopsItself(Func<Sequence> self)
    {
        // The first wait lets StartSequence return before self is called; until then the caller's
        // variable is still null.
        yield return Wait.Frame;
        self().Stop();
        // Stop does not break off code that is already running. The iterator carries on to its
        // next yield and is not resumed after that.
        Mark("after stop");
        yield return Wait.Frame;
        Mark("never");
    }

    [Fact]
    public void A_sequence_that_stops_itself_runs_no_further_and_is_forgotten()
    {
        var host = NewHost();
        Sequence? s = null;
        s = host.StartSequence(StopsItself(() => s!));
        tw.Step(3);
        Assert.Equal(["after stop@1"], log);
        Assert.Equal(0, tw.World.Sequences.RunningCount);
    }

    [Fact]
    public void A_sequence_stopped_by_its_own_wait_condition_is_forgotten()
    {
        var host = NewHost();
        Sequence? s = null;
        s = host.StartSequence(WaitOnce(Wait.Until(() =>
        {
            // The condition is first checked inside StartSequence, while s is still null, so the
            // frame check keeps Stop from being called too early. Returning false leaves the wait
            // unmet, so only the stop can end the sequence.
            if (Time.FrameCount == 2) s!.Stop();
            return false;
        })));
        tw.Step(3);
        Assert.Equal(["begin@0"], log);
        Assert.Equal(0, tw.World.Sequences.RunningCount);
    }

    private static IEnumerator Throws()
    {
        // Waits first, so that the exception comes up during a frame and not inside StartSequence.
        yield return Wait.Frame;
        throw new InvalidOperationException("bad step");
    }

    [Fact]
    public void A_sequence_that_throws_is_logged_and_ended_and_the_others_go_on()
    {
        var host = NewHost();
        var bad = host.StartSequence(Throws());
        host.StartSequence(Frames(2, "good"));
        tw.Step(2);
        Assert.True(bad.IsDone);
        Assert.Equal(["good done@2"], log);
        Assert.Contains("[error] host.Host.sequence: InvalidOperationException: bad step", tw.Log);
    }

    [Fact]
    public void A_sequence_on_an_inactive_object_does_not_start()
    {
        var host = NewHost();
        host.SceneObject.SetActive(false);
        var s = host.StartSequence(WaitOnce(Wait.Frame));
        // The caller still gets a sequence object, already done, and the iterator's body has not
        // run at all.
        Assert.True(s.IsDone);
        Assert.Empty(log);
        Assert.Contains("[warning] sequence not started: host is inactive", tw.Log);
    }

    [Fact]
    public void Sequences_advance_once_a_frame_even_after_a_frame_that_threw_out()
    {
        // In a strict world an exception comes out of Step instead of only being logged. The host
        // is made after it, so it belongs to this world and not to tw.
        using var strict = new TestWorld(strict: true);
        var host = NewHost();
        var steps = new List<int>();
        IEnumerator Counting()
        {
            while (true)
            {
                steps.Add(Time.FrameCount);
                yield return Wait.Frame;
            }
        }
        host.StartSequence(Counting());
        // Placed between the two counting sequences, so the exception breaks off the pass with one
        // on each side of it.
        var bad = host.StartSequence(Throws());
        host.StartSequence(Counting());
        Assert.Throws<InvalidOperationException>(() => strict.Step());
        Assert.True(bad.IsDone);
        steps.Clear();
        strict.Step(3);
        // Both counters advance exactly once in each of frames 2 to 4, so the broken pass neither
        // dropped one nor left one to be run twice.
        Assert.Equal([2, 2, 3, 3, 4, 4], steps);
    }
}
