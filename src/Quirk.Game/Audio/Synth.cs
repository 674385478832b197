namespace Quirk.Game.Audio;

/// <summary>A small additive synthesiser: notes with an attack and a decay, mixed into a buffer.</summary>
public sealed class Synth(float seconds, int sampleRate = Synth.Rate)
{
    public const int Rate = 22050;

    private readonly Random noise = new(7);

    public float[] Buffer { get; } = new float[(int)(seconds * sampleRate)];
    public int SampleRate { get; } = sampleRate;

    /// <summary>Frequency of a note, in semitones from A4 (440 Hz).</summary>
    public static float Note(int semitonesFromA4) => 440f * MathF.Pow(2, semitonesFromA4 / 12f);

    /// <summary>A tone that starts at <paramref name="start"/>, glides from <paramref name="from"/> to <paramref name="to"/> Hz, rises over <paramref name="attack"/> and fades away over its length.</summary>
    /// <param name="bright">How much of the second and third harmonics is mixed in (0: a pure sine).</param>
    public Synth Tone(float start, float length, float from, float to, float gain, float attack = 0.005f, float bright = 0f, bool sustain = false)
    {
        var first = (int)(start * SampleRate);
        var count = (int)(length * SampleRate);
        var phase = 0.0;
        for (var i = 0; i < count && first + i < Buffer.Length; i++)
        {
            var t = (float)i / SampleRate;
            var u = (float)i / count;
            var f = from + (to - from) * u;
            phase += 2 * Math.PI * f / SampleRate;
            var env = MathF.Min(1, t / attack) * (sustain ? MathF.Min(1, (1 - u) * 6) : MathF.Pow(1 - u, 2.2f));
            var wave = (float)(Math.Sin(phase) + bright * 0.5 * Math.Sin(2 * phase) + bright * 0.25 * Math.Sin(3 * phase));
            if (first + i >= 0) Buffer[first + i] += wave * env * gain;
        }
        return this;
    }

    /// <summary>Noise smoothed by a one-pole filter (<paramref name="smooth"/> near 1 is darker), shaped by a slow wobble.</summary>
    /// <param name="swell">Rises from nothing and falls back over its length, as a swish does.</param>
    public Synth Noise(float start, float length, float gain, float smooth, float wobble = 0f, float wobbleHz = 0f, bool swell = false)
    {
        var first = (int)(start * SampleRate);
        var count = (int)(length * SampleRate);
        var y = 0f;
        for (var i = 0; i < count && first + i < Buffer.Length; i++)
        {
            var x = (float)(noise.NextDouble() * 2 - 1);
            y = y * smooth + x * (1 - smooth);
            var t = (float)i / SampleRate;
            var shape = 1 - wobble * 0.5f * (1 + MathF.Sin(2 * MathF.PI * wobbleHz * t));
            if (swell) shape *= MathF.Sin(MathF.PI * i / count);
            Buffer[first + i] += y * gain * shape;
        }
        return this;
    }

    /// <summary>Fades the first and last few milliseconds, so a loop joins without a click.</summary>
    public Synth Seam(float seconds = 0.01f)
    {
        var n = Math.Min(Buffer.Length / 2, (int)(seconds * SampleRate));
        for (var i = 0; i < n; i++)
        {
            var g = (float)i / n;
            Buffer[i] *= g;
            Buffer[^(i + 1)] *= g;
        }
        return this;
    }

    /// <summary>Scales the buffer so its loudest sample is <paramref name="peak"/>.</summary>
    public float[] Normalised(float peak)
    {
        var max = 0f;
        foreach (var v in Buffer) max = MathF.Max(max, MathF.Abs(v));
        if (max > 0)
            for (var i = 0; i < Buffer.Length; i++) Buffer[i] *= peak / max;
        return Buffer;
    }
}
