namespace Quirk.Engine.Audio;

/// <summary>The host's sound device. Clips are handed over once; playing one must not allocate.</summary>
public interface IAudioOutput
{
    void Load(SoundClip clip);

    /// <summary>Plays a clip once from its start, over whatever else sounds.</summary>
    void Play(SoundClip clip, float volume);

    /// <summary>Starts or stops a looping clip; starting one that sounds already changes nothing.</summary>
    void SetLooping(SoundClip clip, bool on, float volume);

    /// <summary>Holds every sound where it is (the game is paused), or lets them go on.</summary>
    void Suspend(bool suspended);
}
