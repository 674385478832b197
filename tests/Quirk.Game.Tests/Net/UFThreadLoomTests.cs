/*
 * Checks UFThreadLoom, which carries work between threads: QueueOnMainThread holds an action until
 * a later frame, RunAsync runs one on a pool thread, and Settle works off outstanding requests at
 * the end of a run. The tests step frames by hand through tw, and actions made by Note write their
 * name and frame number to ran, so both the order and the exact frame can be compared. The
 * dispatcher is reached through static members, so a fresh world is made for each test and
 * disposed after it.
 */
using Microsoft.AspNetCore.Http;
using Quirk.Engine.Core;
using Quirk.Game.Net;
using Quirk.Game.Tests.Support;

namespace Quirk.Game.Tests.Net;

[Collection(WorldCollection.Name)]
public sealed class UFThreadLoomTests : IDisposable
{
    private readonly GameTestWorld tw = new();
    private readonly List<string> ran = new();

    public void Dispose() => tw.Dispose();

    /// <summary>
    /// The frame number is read when the action runs and not when Note is called, so an entry such
    /// as "a@5" tells the frame of execution.
    /// </summary>
    private Action Note(string name) => () =>
    {
        lock (ran) ran.Add($"{name}@{Time.FrameCount}");
    };

    [Fact]
    public void The_dispatcher_is_made_once_on_a_kept_object_of_its_name()
    {
        var loom = UFThreadLoom.Current;
        Assert.NotNull(loom);
        Assert.Same(loom, UFThreadLoom.Current);
        Assert.Equal("UFThreadLoom", loom.SceneObject.Name);
        Assert.Single(EngineObject.FindObjectsOfType<UFThreadLoom>());
        Assert.Same(tw.World.Scenes.KeepScene, loom.SceneObject.Scene);
    }

    [Fact]
    public void Actions_queued_by_a_worker_during_a_frame_run_at_the_next_frame_in_order_on_the_main_thread()
    {
        // Makes the dispatcher here on the main thread, so that the worker only has to queue.
        UFThreadLoom.Initialize();
        var mainThread = Environment.CurrentManagedThreadId;
        var threads = new List<int>();
        var frame = Time.FrameCount;
        var worker = new Thread(() =>
        {
            foreach (var n in new[] { "a", "b", "c" })
                UFThreadLoom.QueueOnMainThread(() => { Note(n)(); threads.Add(Environment.CurrentManagedThreadId); });
        });
        worker.Start();
        // Joining first means that all three actions are queued before the frame starts, and the
        // empty list after it shows that none ran on the worker.
        worker.Join();
        Assert.Empty(ran);

        tw.Step();

        Assert.Equal([$"a@{frame + 1}", $"b@{frame + 1}", $"c@{frame + 1}"], ran);
        Assert.All(threads, t => Assert.Equal(mainThread, t));
    }

    [Fact]
    public async Task At_the_end_of_a_run_the_answers_of_requests_on_their_way_reach_the_game_within_the_budget()
    {
        await using var server = await StubServer.StartAsync();
        server.Handle = async c =>
        {
            // The delay keeps each request unanswered when Settle begins, so Settle has to wait
            // and not merely empty a queue.
            await Task.Delay(150);
            await c.Response.WriteAsync("late");
        };
        UFThreadLoom.Initialize();
        string? answer = null;
        // The request's answer, and one that answer asks for in turn.
        HttpUtils.AsyncHttpGet(server.Base + "/first", null, text => UFThreadLoom.QueueOnMainThread(() =>
        {
            answer = text;
            // Asked for from within the first answer, so it does not exist yet when Settle is
            // called; Settle must notice it and wait for it too.
            HttpUtils.AsyncHttpGet(server.Base + "/second", null, more => UFThreadLoom.QueueOnMainThread(() => answer += "+" + more));
        }));

        var left = UFThreadLoom.Settle(TimeSpan.FromSeconds(10));

        Assert.Equal("late+late", answer);
        // Settle returns what is left of its budget, so two short answers leave most of the ten
        // seconds, and a budget of zero gives zero back.
        Assert.InRange(left, TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(10));
        Assert.Equal(TimeSpan.Zero, UFThreadLoom.Settle(TimeSpan.Zero));
    }

    [Fact]
    public void An_action_queued_by_a_running_action_waits_for_the_next_frame()
    {
        var frame = Time.FrameCount;
        UFThreadLoom.QueueOnMainThread(() =>
        {
            Note("outer")();
            UFThreadLoom.QueueOnMainThread(Note("inner"));
        });
        // The outer action runs in the first frame. What it queues is not added to the batch being
        // run, so the inner one runs in the second, and the third frame would show a repeat.
        tw.Step(3);
        Assert.Equal([$"outer@{frame + 1}", $"inner@{frame + 2}"], ran);
    }

    [Fact]
    public void A_delayed_action_runs_in_the_first_frame_whose_time_has_reached_its_due_time()
    {
        var queuedAt = Time.SinceStart;
        float? ranAt = null;
        UFThreadLoom.QueueOnMainThread(() => ranAt = Time.SinceStart, 0.5f);
        var before = 0f;
        while (ranAt is null)
        {
            // Keeps the time of the last frame before the action ran. The checks below need it to
            // show that this frame was still too early, so the action came neither early nor a
            // frame late.
            before = Time.SinceStart;
            tw.Step();
        }

        Assert.True(ranAt >= queuedAt + 0.5f);
        Assert.True(before < queuedAt + 0.5f);
        // At most one frame may pass beyond the due time; the extra one percent absorbs float
        // rounding.
        Assert.InRange(ranAt!.Value - queuedAt, 0.5f, 0.5f + WorldHarness.Frame * 1.01f);
    }

    [Fact]
    public void A_delayed_action_due_exactly_at_a_frame_runs_in_that_frame_and_only_once()
    {
        // Quarter-second frames from time 0 land exactly on the due time.
        UFThreadLoom.QueueOnMainThread(() => Note("due")(), 0.5f);
        // The first frame is at 0.25 s and the second at 0.5 s, which equals the due time, so
        // reaching it is enough. The four later frames would show a second run.
        tw.Step(1, 0.25f);
        Assert.Empty(ran);
        tw.Step(1, 0.25f);
        Assert.Equal(["due@2"], ran);
        tw.Step(4, 0.25f);
        Assert.Equal(["due@2"], ran);
    }

    [Fact]
    public void Delayed_actions_run_after_the_undelayed_ones_of_the_same_frame()
    {
        var frame = Time.FrameCount;
        // Queued first and due within a single frame, yet it runs second: delay, not queue order,
        // decides here.
        UFThreadLoom.QueueOnMainThread(Note("delayed"), 0.001f);
        UFThreadLoom.QueueOnMainThread(Note("plain"));
        tw.Step();
        Assert.Equal([$"plain@{frame + 1}", $"delayed@{frame + 1}"], ran);
    }

    [Fact]
    public void A_failing_action_is_logged_and_the_rest_of_its_batch_still_runs()
    {
        UFThreadLoom.QueueOnMainThread(() => throw new InvalidOperationException("bad action"));
        UFThreadLoom.QueueOnMainThread(Note("after"));
        tw.Step();
        // The exception goes to the log and does not come out of Step, so one bad action cannot
        // stop the frame.
        Assert.Contains("[error] UFThreadLoom: InvalidOperationException: bad action", tw.Log);
        Assert.Single(ran);
    }

    [Fact]
    public void Once_disabled_the_dispatcher_is_gone_and_queued_actions_are_dropped_with_a_warning()
    {
        UFThreadLoom.Current!.Enabled = false;
        Assert.Null(UFThreadLoom.Current);
        UFThreadLoom.QueueOnMainThread(Note("lost"));
        tw.Step(2);
        Assert.Empty(ran);
        Assert.Contains("[warning] UFThreadLoom: no dispatcher is running; the action is dropped", tw.Log);
        // The disabled component is still the only one: queuing an action did not make a
        // replacement.
        Assert.Single(EngineObject.FindObjectsOfType<UFThreadLoom>());
    }

    [Fact]
    public void At_most_eight_pool_actions_run_at_once_and_the_ninth_caller_waits_for_one_to_end()
    {
        using var release = new ManualResetEventSlim();
        using var allStarted = new CountdownEvent(8);
        var started = 0;
        void Slow()
        {
            Interlocked.Increment(ref started);
            allStarted.Signal();
            // Holds each of the eight slots until the test lets go, so the limit stays reached
            // while the ninth call is tried.
            release.Wait();
        }
        for (var i = 0; i < 8; i++) UFThreadLoom.RunAsync(Slow);
        Assert.True(allStarted.Wait(TimeSpan.FromSeconds(30)));
        var ninthRan = new ManualResetEventSlim();
        // RunAsync blocks its caller while the slots are full. Called on the test's own thread it
        // would hang, since release is set further down.
        var ninth = new Thread(() => UFThreadLoom.RunAsync(ninthRan.Set));
        ninth.Start();

        Assert.False(ninth.Join(TimeSpan.FromMilliseconds(200)));
        Assert.Equal((8, 8, false), (UFThreadLoom.Running, Volatile.Read(ref started), ninthRan.IsSet));

        release.Set();
        Assert.True(ninth.Join(TimeSpan.FromSeconds(30)));
        Assert.True(ninthRan.Wait(TimeSpan.FromSeconds(30)));
        // A slot is given back only after its action has ended, so the count may reach 0 a little
        // later than ninthRan is set.
        Assert.True(SpinWait.SpinUntil(() => UFThreadLoom.Running == 0, TimeSpan.FromSeconds(30)));
    }
}
