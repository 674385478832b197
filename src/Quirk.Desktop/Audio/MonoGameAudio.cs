using Microsoft.Xna.Framework.Audio;
using Quirk.Engine.Audio;

namespace Quirk.Desktop.Audio;

/// <summary>
/// The world's sounds through MonoGame (OpenAL): each clip becomes a sound effect with a few
/// instances made ahead, taken in turn, so playing allocates nothing. A long loop (the music) is
/// streamed from its clip a quarter of a second at a time instead, so the sound library holds no
/// second copy of it.
/// </summary>
internal sealed class MonoGameAudio : IAudioOutput, IDisposable
{
    /// <summary>How many copies of one effect may sound at once.</summary>
    private const int Voices = 4;

    private sealed class Loaded(SoundEffect effect, SoundEffectInstance[] voices)
    {
        public readonly SoundEffect Effect = effect;
        public readonly SoundEffectInstance[] Voices = voices;
        public readonly bool[] Held = new bool[voices.Length];
        public int Next;
    }

    private readonly Dictionary<SoundClip, Loaded> loaded = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<SoundClip, Streamed> streamed = new(ReferenceEqualityComparer.Instance);

    /// <summary>Loops longer than this are streamed.</summary>
    private const double StreamLongerThan = 5;

    /// <summary>A long loop fed to the device in chunks, round and round, with a few chunks queued ahead.</summary>
    private sealed class Streamed
    {
        private const double ChunkSeconds = 0.25;
        private const int Queued = 3;
        private readonly SoundClip clip;
        private readonly int chunk;
        private int position;

        public Streamed(SoundClip clip)
        {
            this.clip = clip;
            chunk = Math.Max(2, (int)(clip.SampleRate * ChunkSeconds) * 2);
            Voice = new DynamicSoundEffectInstance(clip.SampleRate, AudioChannels.Mono);
            Voice.BufferNeeded += (_, _) => Feed();
        }

        public DynamicSoundEffectInstance Voice { get; }
        public bool Held;

        public void Feed()
        {
            while (Voice.PendingBufferCount < Queued)
            {
                var count = Math.Min(chunk, clip.Pcm.Length - position);
                Voice.SubmitBuffer(clip.Pcm, position, count);
                position = (position + count) % clip.Pcm.Length;
            }
        }
    }

    private MonoGameAudio()
    {
    }

    /// <summary>The device, or null (and why) when there is none: no sound card, no OpenAL, no server.</summary>
    public static MonoGameAudio? TryOpen(out string? problem)
    {
        if (OperatingSystem.IsLinux() && !LinuxHasSound())
        {
            // Asking OpenAL anyway only fills standard error with the sound library's complaints.
            problem = "no sound card and no sound server";
            return null;
        }
        try
        {
            // The first effect opens the device; where there is none MonoGame throws here.
            using var probe = new SoundEffect(new byte[64], 22050, AudioChannels.Mono);
            using var voice = probe.CreateInstance();
            problem = null;
            return new MonoGameAudio();
        }
        catch (Exception e) when (e is NoAudioHardwareException or DllNotFoundException or TypeInitializationException
                                      or InvalidOperationException or EntryPointNotFoundException or InstancePlayLimitException)
        {
            problem = (e.InnerException ?? e).Message.ReplaceLineEndings(" ");
            return null;
        }
    }

    /// <summary>A sound card's playback device, or a PulseAudio or PipeWire server to talk to.</summary>
    private static bool LinuxHasSound()
    {
        try
        {
            if (Directory.Exists("/dev/snd") && Directory.EnumerateFiles("/dev/snd", "pcm*p").Any()) return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))) return true;
        var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        return !string.IsNullOrEmpty(runtime)
            && (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0")));
    }

    public void Load(SoundClip clip)
    {
        if (loaded.ContainsKey(clip) || streamed.ContainsKey(clip)) return;
        if (clip.Loop && clip.Seconds > StreamLongerThan)
        {
            streamed[clip] = new Streamed(clip);
            return;
        }
        var effect = new SoundEffect(clip.Pcm, clip.SampleRate, AudioChannels.Mono);
        var voices = new SoundEffectInstance[clip.Loop ? 1 : Voices];
        for (var i = 0; i < voices.Length; i++)
        {
            voices[i] = effect.CreateInstance();
            voices[i].IsLooped = clip.Loop;
        }
        loaded[clip] = new Loaded(effect, voices);
    }

    public void Play(SoundClip clip, float volume)
    {
        if (!loaded.TryGetValue(clip, out var l)) return;
        var voice = l.Voices[l.Next];
        l.Next = (l.Next + 1) % l.Voices.Length;
        if (voice.State != SoundState.Stopped) voice.Stop();
        voice.Volume = Math.Clamp(volume, 0f, 1f);
        voice.Play();
    }

    public void SetLooping(SoundClip clip, bool on, float volume)
    {
        if (streamed.TryGetValue(clip, out var s))
        {
            s.Voice.Volume = Math.Clamp(volume, 0f, 1f);
            if (on && s.Voice.State == SoundState.Paused) s.Voice.Resume();
            else if (on && s.Voice.State == SoundState.Stopped)
            {
                s.Feed();
                s.Voice.Play();
            }
            else if (!on && s.Voice.State != SoundState.Stopped) s.Voice.Pause();
            return;
        }
        if (!loaded.TryGetValue(clip, out var l)) return;
        var voice = l.Voices[0];
        if (on)
        {
            voice.Volume = Math.Clamp(volume, 0f, 1f);
            if (voice.State == SoundState.Paused) voice.Resume();
            else if (voice.State == SoundState.Stopped) voice.Play();
        }
        else if (voice.State != SoundState.Stopped) voice.Stop();
    }

    public void Suspend(bool suspended)
    {
        foreach (var s in streamed.Values)
        {
            if (suspended && s.Voice.State == SoundState.Playing)
            {
                s.Voice.Pause();
                s.Held = true;
            }
            else if (!suspended && s.Held)
            {
                s.Held = false;
                if (s.Voice.State == SoundState.Paused) s.Voice.Resume();
            }
        }
        foreach (var l in loaded.Values)
            for (var i = 0; i < l.Voices.Length; i++)
            {
                var voice = l.Voices[i];
                if (suspended && voice.State == SoundState.Playing)
                {
                    voice.Pause();
                    l.Held[i] = true;
                }
                else if (!suspended && l.Held[i])
                {
                    l.Held[i] = false;
                    if (voice.State == SoundState.Paused) voice.Resume();
                }
            }
    }

    public void Dispose()
    {
        foreach (var s in streamed.Values) s.Voice.Dispose();
        streamed.Clear();
        foreach (var l in loaded.Values)
        {
            foreach (var v in l.Voices) v.Dispose();
            l.Effect.Dispose();
        }
        loaded.Clear();
    }
}
