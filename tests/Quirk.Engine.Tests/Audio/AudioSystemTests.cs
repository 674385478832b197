/*
 * Checks the audio system of a test world frame by frame, without a sound device. A test asks for
 * sounds, steps the world, and compares what came out: the calls a recording output received, or
 * the names and times raised by the Played event. The constructor registers one effect and two
 * looping clips for the tests to use. Tests that look at output calls attach the output before
 * asking for the first sound, since it records only what reaches it.
 */
using System.Collections;
using Quirk.Engine.Audio;
using Quirk.Engine.Core;
using Quirk.Engine.Sequences;
using Quirk.Engine.Tests.Support;

namespace Quirk.Engine.Tests.Audio;

[Collection(WorldCollection.Name)]
public sealed class AudioSystemTests : IDisposable
{
    private readonly TestWorld tw = new();
    private readonly RecordingOutput output = new();
    private readonly List<string> played = new();

    /// <summary>
    /// Turns each call into one string, so a single list comparison checks the calls, their order
    /// and their arguments together. The volume is written down for Play but not for SetLooping.
    /// </summary>
    private sealed class RecordingOutput : IAudioOutput
    {
        public readonly List<string> Calls = new();
        public void Load(SoundClip clip) => Calls.Add("load " + clip.Name);
        public void Play(SoundClip clip, float volume) => Calls.Add($"play {clip.Name} {volume}");
        public void SetLooping(SoundClip clip, bool on, float volume) => Calls.Add($"{(on ? "loop" : "stop")} {clip.Name}");
        public void Suspend(bool suspended) => Calls.Add(suspended ? "suspend" : "resume");
    }

    public AudioSystemTests()
    {
        var audio = tw.World.Audio;
        audio.Register("tap", () => new SoundClip("tap", new float[10], 100), 0.5f);
        audio.Register("rub", () => new SoundClip("rub", new float[10], 100, loop: true));
        audio.Register("music", () => new SoundClip("music", new float[10], 100, loop: true));
        audio.Played += cue => played.Add(cue.Name);
    }

    public void Dispose() => tw.Dispose();

    [Fact]
    public void Effects_reach_the_output_and_the_log_and_a_held_sound_stops_the_frame_nothing_holds_it()
    {
        var audio = tw.World.Audio;
        audio.Output = output;
        audio.Play("tap");
        audio.Play("no such sound");
        // Holding lasts one frame at a time and has to be renewed. Three renewed frames give a
        // single "loop rub" and a single Played entry; the step after the loop has no Hold before
        // it, so that one brings "stop rub".
        for (var i = 0; i < 3; i++)
        {
            audio.Hold("rub");
            tw.Step();
        }
        Assert.Equal(["rub"], audio.Held);
        tw.Step();

        Assert.Empty(audio.Held);
        Assert.Equal(["load tap", "play tap 0.5", "load rub", "loop rub", "stop rub"], output.Calls);
        Assert.Equal(["tap", "rub"], played);
    }

    /// <summary>
    /// A frame is 1/60 s, so after one step the clock reads 0.0167, shown as 0.02. Three effects
    /// asked for there are heard at 0.0167, 0.1167 and 0.2167. By 0.5167 the queue is empty and
    /// "page" is heard at once.
    /// </summary>
    [Fact]
    public void Effects_started_in_one_frame_are_heard_a_tenth_of_a_second_apart_and_switching_off_drops_the_waiting_ones()
    {
        var audio = tw.World.Audio;
        audio.Register("page", () => new SoundClip("page", new float[10], 100));
        var times = new List<string>();
        audio.Played += cue => times.Add($"{cue.Name} {cue.Time:0.00}");
        tw.Step();

        audio.Play("tap");
        audio.Play("page");
        audio.Play("tap");
        tw.StepSeconds(0.5f);
        audio.Play("page");
        Assert.Equal(["tap 0.02", "page 0.12", "tap 0.22", "page 0.52"], times);

        // This "tap" sounds immediately at 0.53, although a "page" sounded one frame earlier,
        // while the "page" after it has to wait. Switching the sound off and straight on again,
        // with no step between, is enough to drop it.
        tw.Step();
        audio.Play("tap");
        audio.Play("page");
        audio.SoundOn = false;
        audio.SoundOn = true;
        tw.StepSeconds(0.5f);
        Assert.Equal(["tap 0.02", "page 0.12", "tap 0.22", "page 0.52", "tap 0.53"], times);
        Assert.Equal(0, audio.Waiting);
    }

    [Fact]
    public void A_clip_keeps_its_sound_as_16_bit_samples_and_gives_them_back_within_a_step()
    {
        // Six samples at 4 a second make 1.5 seconds and, at two bytes each, 12 bytes. The last
        // one, 2, lies outside the range and comes back as 1, so the loop below compares only the
        // first five.
        float[] samples = [0, 0.5f, -0.25f, 1, -1, 2];
        var clip = new SoundClip("beep", samples, 4);

        Assert.Equal((6, 12, 1.5), (clip.Length, clip.Pcm.Length, clip.Seconds));
        var back = clip.Samples;
        Assert.Equal(6, back.Length);
        for (var i = 0; i < 5; i++) Assert.Equal(samples[i], back[i], 0.0001f);
        Assert.Equal(1f, back[5]);
        // Bytes 6 and 7 hold the fourth sample, 1, as 32767 with the low byte first.
        Assert.Equal(new byte[] { 0xFF, 0x7F }, clip.Pcm[6..8]);
    }

    [Theory]
    [InlineData("sound off")]
    [InlineData("muted")]
    public void Switched_off_or_muted_nothing_plays(string how)
    {
        var audio = tw.World.Audio;
        audio.Output = output;
        // Music starts before the switch, so the output must also see it stop. It does not raise
        // Played, which is why that list can be empty below.
        audio.PlayMusic("music");
        if (how == "muted") audio.Muted = true;
        else
        {
            audio.SoundOn = false;
            audio.MusicOn = false;
        }

        audio.Play("tap");
        audio.Hold("rub");
        tw.Step();

        Assert.Empty(played);
        Assert.False(audio.MusicPlaying);
        Assert.Equal(["load music", "loop music", "stop music"], output.Calls);
    }

    private sealed class Waiter : Behaviour
    {
        public bool Done;
        public int Updates;
        protected internal override void Start() => StartSequence(After());
        protected internal override void Update() => Updates++;

        private IEnumerator After()
        {
            yield return Wait.Seconds(0.5f);
            Done = true;
        }
    }

    /// <summary>
    /// Six steps use up 0.1 s of the half second the Waiter waits for. The two stopped seconds must
    /// not count towards the rest; the 0.5 s stepped after the restart then completes it.
    /// </summary>
    [Fact]
    public void While_time_stands_still_nothing_of_the_game_runs_and_the_sounds_are_held()
    {
        tw.World.Audio.Output = output;
        var waiter = new SceneObject("Waiter").AddComponent<Waiter>();
        tw.Step(6);
        var stoppedFrames = 0;
        var frameTime = 0f;
        tw.World.StoppedFrame += () => stoppedFrames++;
        tw.World.FrameEnded += () => frameTime += tw.World.Clock.FrameDeltaTime;

        tw.World.TimeStopped = true;
        var time = tw.World.Clock.SinceStart;
        var updates = waiter.Updates;
        tw.StepSeconds(2);

        Assert.Equal(time, tw.World.Clock.SinceStart);
        Assert.Equal(0f, tw.World.Clock.DeltaTime);
        // The frames' own time runs on, cut to the longest frame as game time is.
        Assert.Equal(2f, frameTime, 3);
        Assert.Equal(updates, waiter.Updates);
        Assert.False(waiter.Done);
        // Two seconds at 60 frames a second; StoppedFrame is raised once for each.
        Assert.Equal(120, stoppedFrames);
        tw.World.Step(5f);
        Assert.Equal(Clock.MaximumDelta, tw.World.Clock.FrameDeltaTime);

        tw.World.TimeStopped = false;
        tw.StepSeconds(0.5f);
        Assert.True(waiter.Done);
        Assert.Equal(["suspend", "resume"], output.Calls);
    }
}
