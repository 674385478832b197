/*
 * Replays a recorded touch script against the Sandbox scene and checks what the scene reported and
 * where its objects ended up. ReadScript turns the text into timed input events, Play feeds them
 * to the world's input queue frame by frame, and the test then reads the log and the scene
 * objects. The scene must be loaded before Play starts, because the script's times count from
 * Play's first frame.
 */
using System.Globalization;
using System.Numerics;
using Quirk.Engine.Core;
using Quirk.Engine.InputSystem;
using Quirk.Engine.Physics;
using Quirk.Engine.UI;
using Quirk.Game.Input;
using Quirk.Game.Sandbox;
using Quirk.Game.Tests.Support;

namespace Quirk.Game.Tests.Scenes;

[Collection(WorldCollection.Name)]
public sealed class SandboxSceneTests : IDisposable
{
    private const int FramesPerSecond = 60;

    private readonly GameTestWorld tw = new();

    public void Dispose() => tw.Dispose();

    /// <summary>Plays the script as the headless host does: frame n gets every event due by n/60 s.</summary>
    private void Play(string scriptFile, double seconds)
    {
        var events = ReadScript(File.ReadAllText(scriptFile));
        var next = 0;
        for (var frame = 1; frame <= seconds * FramesPerSecond; frame++)
        {
            // Events must be in time order, since the loop stops at the first one not yet due. The
            // 1e-9 keeps rounding from pushing an event that falls exactly on a frame, such as 0.1
            // s on frame 6, to the next one.
            while (next < events.Count && events[next].Time <= (double)frame / FramesPerSecond + 1e-9)
                tw.World.InputQueue.Enqueue(events[next++].Event);
            tw.World.Step(1f / FramesPerSecond);
        }
        // Fails when the script runs past the given seconds, instead of silently dropping its
        // tail.
        Assert.Equal(events.Count, next);
    }

    /// <summary>
    /// Reads lines of time, verb and optional x and y; text after # and blank lines are dropped. A
    /// verb ending in 2 belongs to the second finger: "1.5 move2 300 400" moves finger 1 to (300,
    /// 400).
    /// </summary>
    private static List<(double Time, InputEvent Event)> ReadScript(string text)
    {
        var list = new List<(double, InputEvent)>();
        var last = new Vector2[2];
        foreach (var raw in text.Split('\n'))
        {
            var line = raw.Split('#')[0].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (line.Length == 0) continue;
            var time = double.Parse(line[0], CultureInfo.InvariantCulture);
            var finger = line[1].EndsWith('2') ? 1 : 0;
            // A line without coordinates reuses that finger's last position, so "up" lifts where
            // the finger was.
            if (line.Length == 4) last[finger] = new Vector2(float.Parse(line[2], CultureInfo.InvariantCulture), float.Parse(line[3], CultureInfo.InvariantCulture));
            list.Add((time, line[1].TrimEnd('2') switch
            {
                "down" => InputEvent.Down(finger, last[finger]),
                "move" => InputEvent.Move(finger, last[finger]),
                "up" => InputEvent.Up(finger, last[finger]),
                var verb => throw new InvalidDataException($"unknown event {verb}"),
            }));
        }
        return list;
    }

    [Fact]
    public void The_scripted_tap_drags_and_turn_are_each_reported_once_and_the_snap_twice()
    {
        tw.World.Scenes.LoadNow("Sandbox");
        Play(Path.Combine(RepoPaths.Root, "tests", "Quirk.Game.Tests", "Scenes", "Sandbox.input"), 5);

        var reports = tw.Log.Where(l => l.StartsWith("[plain] " + SandboxReport.Prefix)).Select(l => l["[plain] ".Length..][SandboxReport.Prefix.Length..]).ToList();
        Assert.Equal(["click Button", "start drag Ball", "end drag Ball on Slot", "end drag Ball on Slot", "rotate Dial right at 100", "panel begin drag", "panel end drag"], reports);
        Assert.DoesNotContain(tw.Log, l => l.StartsWith("[error]") || l.StartsWith("[warning]"));

        var ball = SceneObject.FindByName("Ball")!;
        Assert.Equal(new Vector3(-2, 2, 0), ball.Transform.Position);
        Assert.False(ball.GetComponent<Collider2D>()!.Enabled);
        // Two drags ended on the slot, matching the two "end drag Ball on Slot" reports.
        Assert.Equal(2, SceneObject.FindByName("Slot")!.GetComponent<DragTarget>()!.occupy);
        Assert.Equal(100f, SceneObject.FindByName("Dial")!.Transform.EulerAngles.Z, 2);
        Assert.Equal(new Vector3(680, 300, 0), SceneObject.FindByName("Canvas/Panel")!.Transform.Position);
        Assert.EndsWith("rotate Dial right at 100\npanel begin drag\npanel end drag", SceneObject.FindByName("Canvas/Reports")!.GetComponent<Text>()!.text);
    }
}
