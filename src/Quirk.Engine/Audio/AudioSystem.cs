using Quirk.Engine.Core;

namespace Quirk.Engine.Audio;

/// <summary>
/// The world's sounds: clips by name (made when first needed), effects started once, held sounds
/// that last while something holds them each frame (rubbing), and one music loop. Effects started in
/// one frame are heard one after the other, <see cref="StaggerSeconds"/> apart. The switches and
/// a host's mute decide what reaches the output; every effect that does is told to <see cref="Played"/>.
/// Without an output (headless, no device) the game runs the same and is silent.
/// </summary>
public sealed class AudioSystem
{
    private readonly Clock clock;
    private readonly Dictionary<string, Func<SoundClip>> makers = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SoundClip> clips = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> volumes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> heldUntil = new(StringComparer.Ordinal);
    private readonly List<string> sounding = new();
    private readonly List<(string Name, double At)> waiting = new();
    private int lastStartFrame = -1;
    private double lastStartAt;

    /// <summary>The gap between effects that were started in the same frame (a tap, the chapter it solves, the victory).</summary>
    public const double StaggerSeconds = 0.1;
    private IAudioOutput? output;
    private string? music;
    private bool musicSounding;
    private bool soundOn = true, musicOn = true, muted, suspended;

    internal AudioSystem(Clock clock) => this.clock = clock;

    /// <summary>Effects as they start, with the game time; the sound log listens here.</summary>
    public event Action<SoundCue>? Played;

    /// <summary>The host's device; null plays nothing.</summary>
    public IAudioOutput? Output
    {
        get => output;
        set
        {
            output = value;
            if (output is null) return;
            foreach (var clip in clips.Values) output.Load(clip);
            UpdateMusic();
        }
    }

    /// <summary>Sound effects on (the player's switch).</summary>
    public bool SoundOn
    {
        get => soundOn;
        set
        {
            soundOn = value;
            if (!Audible) StopHeld();
        }
    }

    /// <summary>The music loop on (the player's switch).</summary>
    public bool MusicOn
    {
        get => musicOn;
        set
        {
            musicOn = value;
            UpdateMusic();
        }
    }

    /// <summary>Nothing sounds in this run, whatever the switches say (--mute).</summary>
    public bool Muted
    {
        get => muted;
        set
        {
            muted = value;
            if (!Audible) StopHeld();
            UpdateMusic();
        }
    }

    private bool Audible => soundOn && !muted;

    /// <summary>Makes a sound known by name; <paramref name="make"/> runs the first time a device needs it.</summary>
    public void Register(string name, Func<SoundClip> make, float volume = 1f)
    {
        makers[name] = make;
        volumes[name] = volume;
        clips.Remove(name);
    }

    public bool IsRegistered(string name) => makers.ContainsKey(name);

    /// <summary>The clip of a sound, made now if it has not been.</summary>
    public SoundClip Clip(string name)
    {
        if (clips.TryGetValue(name, out var clip)) return clip;
        clip = makers.TryGetValue(name, out var make) ? make() : throw new KeyNotFoundException($"no sound named '{name}'");
        clips[name] = clip;
        output?.Load(clip);
        return clip;
    }

    /// <summary>Every registered name, for a host that makes the clips ahead or writes them out.</summary>
    public IEnumerable<string> Names => makers.Keys;

    /// <summary>Starts an effect once; after another started in this frame, a little later.</summary>
    public void Play(string name)
    {
        if (!Audible || !makers.ContainsKey(name)) return;
        if (clock.FrameCount == lastStartFrame)
        {
            lastStartAt += StaggerSeconds;
            waiting.Add((name, lastStartAt));
            return;
        }
        lastStartFrame = clock.FrameCount;
        lastStartAt = clock.Now;
        Start(name);
    }

    private void Start(string name)
    {
        Played?.Invoke(new SoundCue(name, clock.Now));
        if (output is not null) output.Play(Clip(name), volumes[name]);
    }

    /// <summary>Effects waiting for their turn.</summary>
    public int Waiting => waiting.Count;

    /// <summary>Keeps a looping effect sounding through this frame and the next; it stops at the end of a frame that nothing held it in or just before.</summary>
    public void Hold(string name)
    {
        if (!Audible || !makers.ContainsKey(name)) return;
        var until = clock.FrameCount + 1;
        if (heldUntil.TryGetValue(name, out var was) && was >= clock.FrameCount)
        {
            heldUntil[name] = until;
            return;
        }
        heldUntil[name] = until;
        sounding.Add(name);
        Played?.Invoke(new SoundCue(name, clock.Now));
        output?.SetLooping(Clip(name), true, volumes[name]);
    }

    /// <summary>The music loop to play while music is on; null for none.</summary>
    public void PlayMusic(string? name)
    {
        if (name == music) return;
        if (music is not null && musicSounding && output is not null) output.SetLooping(Clip(music), false, 0);
        musicSounding = false;
        music = name;
        UpdateMusic();
    }

    public string? Music => music;

    /// <summary>True while the music loop should be heard.</summary>
    public bool MusicPlaying => musicSounding;

    /// <summary>Holds every sound (the game is paused) or lets them go on.</summary>
    public void Suspend(bool on)
    {
        if (suspended == on) return;
        suspended = on;
        output?.Suspend(on);
    }

    public bool Suspended => suspended;

    /// <summary>Ends held sounds that nothing held this frame; the world calls it at the end of each frame.</summary>
    internal void EndFrame()
    {
        while (waiting.Count > 0 && waiting[0].At <= clock.Now + 1e-4)
        {
            var name = waiting[0].Name;
            waiting.RemoveAt(0);
            if (Audible) Start(name);
        }
        for (var i = sounding.Count - 1; i >= 0; i--)
        {
            var name = sounding[i];
            if (heldUntil[name] >= clock.FrameCount) continue;
            sounding.RemoveAt(i);
            output?.SetLooping(Clip(name), false, 0);
        }
    }

    /// <summary>Names of the held sounds sounding now.</summary>
    public IReadOnlyList<string> Held => sounding;

    private void StopHeld()
    {
        waiting.Clear();
        foreach (var name in sounding)
        {
            heldUntil[name] = -1;
            output?.SetLooping(Clip(name), false, 0);
        }
        sounding.Clear();
    }

    private void UpdateMusic()
    {
        var want = music is not null && musicOn && !muted && makers.ContainsKey(music);
        if (want == musicSounding) return;
        musicSounding = want;
        if (output is not null && music is not null && makers.ContainsKey(music)) output.SetLooping(Clip(music), want, volumes[music]);
    }
}
