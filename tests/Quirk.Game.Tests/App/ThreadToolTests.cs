/*
 * Tests ThreadTool, whose background thread queues create and destroy messages that the world's
 * frames carry out. The messages list is shared between the two threads, so the tests lock it for
 * each access, as the producer may be running. Nothing happens to scene objects until a frame is
 * stepped, so waiting on the producer means stepping in a loop.
 */
using System.Diagnostics;
using Quirk.Engine.Core;
using Quirk.Game.App;
using Quirk.Game.Tests.Support;

namespace Quirk.Game.Tests.App;

[Collection(WorldCollection.Name)]
public sealed class ThreadToolTests : IDisposable
{
    private readonly GameTestWorld tw = new();
    private readonly ThreadTool tool;

    public ThreadToolTests()
    {
        tool = new SceneObject("tool").AddComponent<ThreadTool>();
        tw.Step();
    }

    public void Dispose() => tw.Dispose();

    private static bool Exists(string name) => SceneObject.FindByName(name) is not null;

    /// <summary>Steps frames while the producer works in real time; true once the condition holds.</summary>
    private bool StepWhileWaiting(Func<bool> condition)
    {
        // Measured in real time because the producer sleeps on the real clock; the limit turns a
        // stuck producer into a failed assertion instead of a hang.
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(10))
        {
            tw.Step();
            if (condition()) return true;
            Thread.Sleep(1);
        }
        return false;
    }

    private int Queued()
    {
        lock (tool.messages) return tool.messages.Count;
    }

    [Fact]
    public void Queued_messages_are_handled_one_per_frame_oldest_first()
    {
        lock (tool.messages)
        {
            tool.messages.Add(new ThreadTool.Message { type = ThreadTool.ActionType.Create, parm = "a" });
            tool.messages.Add(new ThreadTool.Message { type = ThreadTool.ActionType.Create, parm = "b" });
            tool.messages.Add(new ThreadTool.Message { type = ThreadTool.ActionType.Destroy, parm = "a" });
            // A name that matches no object still uses up its frame, leaving the queue empty and b
            // alive.
            tool.messages.Add(new ThreadTool.Message { type = ThreadTool.ActionType.Destroy, parm = "nobody" });
        }

        tw.Step();
        Assert.True(Exists("a"));
        Assert.False(Exists("b"));
        tw.Step();
        Assert.True(Exists("b"));
        tw.Step();
        Assert.False(Exists("a"));
        tw.Step();
        Assert.Equal(0, Queued());
        Assert.True(Exists("b"));
    }

    [Fact]
    public void Background_producer_creates_then_destroys_the_test_object()
    {
        tool.pauseBetween = TimeSpan.FromMilliseconds(50);

        tool.StartNewThread();

        Assert.True(StepWhileWaiting(() => Exists("test")));
        // The short life of the object cannot be missed: each frame handles one message and the
        // condition is checked after every frame, even if both messages are already queued.
        Assert.True(StepWhileWaiting(() => !Exists("test")));
        Assert.True(tool.thread!.Join(TimeSpan.FromSeconds(5)));
        Assert.Equal(0, Queued());
    }

    [Fact]
    public void Destroying_the_tool_stops_a_sleeping_producer_at_once()
    {
        // Far longer than the join below allows, so the test passes only if destroying the tool
        // wakes the sleeping thread.
        tool.pauseBetween = TimeSpan.FromMinutes(5);
        tool.StartNewThread();
        Assert.True(StepWhileWaiting(() => Exists("test")));

        EngineObject.Destroy(tool.SceneObject);
        tw.Step();

        Assert.True(tool.thread!.Join(TimeSpan.FromSeconds(5)));
        // The woken producer must finish without leaving its destroy message behind.
        Assert.Equal(0, Queued());
    }
}
