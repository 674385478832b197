using System.Buffers.Binary;

namespace Quirk.Engine.Audio;

/// <summary>
/// A mono sound, kept as 16-bit PCM (what a device takes, and half the memory of the samples it is
/// made from); a looping clip plays round and round until it is stopped.
/// </summary>
public sealed class SoundClip(string name, float[] samples, int sampleRate, bool loop = false)
{
    public string Name { get; } = name;

    /// <summary>The sound as little-endian 16-bit samples.</summary>
    public byte[] Pcm { get; } = WaveFile.Pcm16(samples);

    public int SampleRate { get; } = sampleRate;
    public bool Loop { get; } = loop;

    public int Length => Pcm.Length / 2;

    public double Seconds => (double)Length / SampleRate;

    /// <summary>The samples from -1 to 1, read back from the PCM (a new array each time).</summary>
    public float[] Samples
    {
        get
        {
            var samples = new float[Length];
            for (var i = 0; i < samples.Length; i++) samples[i] = BinaryPrimitives.ReadInt16LittleEndian(Pcm.AsSpan(2 * i)) / (float)short.MaxValue;
            return samples;
        }
    }
}
