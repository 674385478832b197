namespace Quirk.Engine.Audio;

/// <summary>A sound as mono samples from -1 to 1; a looping clip plays round and round until it is stopped.</summary>
public sealed class SoundClip(string name, float[] samples, int sampleRate, bool loop = false)
{
    public string Name { get; } = name;
    public float[] Samples { get; } = samples;
    public int SampleRate { get; } = sampleRate;
    public bool Loop { get; } = loop;
    public double Seconds => (double)Samples.Length / SampleRate;
}
