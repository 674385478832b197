/*
 * Pins down which frame sees an input event, depending on when it was pushed. A Reader behaviour
 * records into the static Seen list what the queue shows in FixedUpdate and in Update, and pushes
 * one event of its own in the middle of a frame. The test pushes two events between steps and
 * compares the whole record.
 */
using System.Numerics;
using Quirk.Engine.Core;
using Quirk.Engine.InputSystem;
using Quirk.Engine.Tests.Support;

namespace Quirk.Engine.Tests.InputSystem;

[Collection(WorldCollection.Name)]
public sealed class InputQueueTests : IDisposable
{
    private readonly TestWorld tw = new();
    /// <summary>
    /// Static so that Reader, which AddComponent creates, can reach it. It outlives each test
    /// instance, so the constructor clears it.
    /// </summary>
    private static readonly List<(int Frame, string Where, PointerEvent Event)> Seen = new();

    public InputQueueTests() => Seen.Clear();

    public void Dispose() => tw.Dispose();

    // Sees the frame's events in FixedUpdate and Update, and pushes one event from its first Update.
    private sealed class Reader : Behaviour
    {
        protected internal override void FixedUpdate() => Record("fixed");

        protected internal override void Update()
        {
            Record("update");
            // Pushed after this frame's recording, so the event may only show up in frame 3.
            if (Time.FrameCount == 2) World.InputQueue.Push(PointerEvent.KeyPress("Late"));
        }

        private static void Record(string where)
        {
            foreach (var e in World.Current.InputQueue.Events) Seen.Add((Time.FrameCount, where, e));
        }
    }

    [Fact]
    public void A_frame_sees_what_was_pushed_before_it_and_nothing_pushed_during_it()
    {
        new SceneObject("reader").AddComponent<Reader>();
        tw.Step(1, 0.02f);
        var down = PointerEvent.Down(0, new Vector2(10, 20));
        var up = PointerEvent.Up(0, new Vector2(10, 20));
        tw.World.InputQueue.Push(down);
        tw.World.InputQueue.Push(up);

        // Runs frames 2, 3 and 4 with one fixed step each: the first shows down and up, the second
        // Late, and the last nothing.
        tw.Step(3, 0.02f);

        Assert.Equal(
            [
                (2, "fixed", down), (2, "fixed", up),
                (2, "update", down), (2, "update", up),
                (3, "fixed", PointerEvent.KeyPress("Late")),
                (3, "update", PointerEvent.KeyPress("Late")),
            ],
            Seen);
        Assert.Empty(tw.World.InputQueue.Events);
    }
}
