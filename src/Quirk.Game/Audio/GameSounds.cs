using Quirk.Engine.Audio;

namespace Quirk.Game.Audio;

/// <summary>The game's sounds, all made here by the synthesiser: effects and a gentle music loop.</summary>
public static class GameSounds
{
    public const string Tap = "tap";
    public const string Wrong = "wrong";
    public const string Rub = "rub";
    public const string Paint = "paint";
    public const string Snap = "snap";
    public const string Solved = "solved";
    public const string Page = "page";
    public const string Coins = "coins";
    public const string Wheel = "wheel";
    public const string Victory = "victory";
    public const string Music = "music";

    /// <summary>Every sound: its name, how it is made and how loud it plays.</summary>
    public static readonly (string Name, Func<SoundClip> Make, float Volume)[] All =
    [
        (Tap, MakeTap, 0.55f),
        (Wrong, MakeWrong, 0.6f),
        (Rub, MakeRub, 0.5f),
        (Paint, MakePaint, 0.45f),
        (Snap, MakeSnap, 0.6f),
        (Solved, MakeSolved, 0.6f),
        (Page, MakePage, 0.45f),
        (Coins, MakeCoins, 0.55f),
        (Wheel, MakeWheel, 0.5f),
        (Victory, MakeVictory, 0.65f),
        (Music, MakeMusic, 0.3f),
    ];

    // Made once a process, on whichever thread asks first (a host makes them ahead on a worker).
    private static readonly Dictionary<string, Lazy<SoundClip>> Made = All.ToDictionary(s => s.Name, s => new Lazy<SoundClip>(s.Make));

    /// <summary>The clip of a sound, made the first time it is asked for.</summary>
    public static SoundClip Clip(string name) => Made[name].Value;

    /// <summary>Makes every clip now (a host calls it on a worker, so no frame waits for the synthesiser).</summary>
    public static void MakeAll()
    {
        foreach (var made in Made.Values) _ = made.Value;
    }

    /// <summary>Makes every sound known to the world's audio; the clips are made when a device first needs them.</summary>
    public static void Register(AudioSystem audio)
    {
        foreach (var (name, _, volume) in All) audio.Register(name, () => Clip(name), volume);
    }

    // Notes in semitones from A4.
    private const int C5 = 3, D5 = 5, E5 = 7, G5 = 10, A5 = 12, C6 = 15, E6 = 19, G6 = 22;

    public static SoundClip MakeTap()
        => new(Tap, new Synth(0.09f).Tone(0, 0.09f, 990, 700, 1, attack: 0.002f, bright: 0.3f).Normalised(0.8f), Synth.Rate);

    public static SoundClip MakeWrong()
        => new(Wrong, new Synth(0.36f)
            .Tone(0, 0.16f, 311, 294, 1, attack: 0.004f, bright: 0.8f)
            .Tone(0.17f, 0.19f, 262, 233, 1, attack: 0.004f, bright: 0.8f)
            .Normalised(0.7f), Synth.Rate);

    public static SoundClip MakeRub()
        => new(Rub, new Synth(0.6f).Noise(0, 0.6f, 1, smooth: 0.82f, wobble: 0.5f, wobbleHz: 6.67f).Seam().Normalised(0.5f), Synth.Rate, loop: true);

    public static SoundClip MakePaint()
        => new(Paint, new Synth(0.6f).Noise(0, 0.6f, 1, smooth: 0.93f, wobble: 0.3f, wobbleHz: 3.33f)
            .Tone(0, 0.6f, 180, 180, 0.06f, attack: 0.05f, sustain: true).Seam().Normalised(0.45f), Synth.Rate, loop: true);

    public static SoundClip MakeSnap()
        => new(Snap, new Synth(0.14f)
            .Noise(0, 0.012f, 0.8f, smooth: 0.2f)
            .Tone(0.004f, 0.13f, Synth.Note(E6), Synth.Note(E6), 0.7f, attack: 0.002f, bright: 0.4f)
            .Normalised(0.8f), Synth.Rate);

    public static SoundClip MakeSolved()
    {
        var s = new Synth(0.9f);
        int[] notes = [C5, E5, G5, C6];
        for (var i = 0; i < notes.Length; i++)
            s.Tone(i * 0.09f, 0.5f, Synth.Note(notes[i]), Synth.Note(notes[i]), 1, bright: 0.35f);
        return new SoundClip(Solved, s.Normalised(0.8f), Synth.Rate);
    }

    /// <summary>A soft page-turn: a swish of paper with a faint low flap.</summary>
    public static SoundClip MakePage()
        => new(Page, new Synth(0.3f)
            .Noise(0, 0.24f, 1, smooth: 0.55f, swell: true)
            .Noise(0.06f, 0.2f, 0.5f, smooth: 0.85f, swell: true)
            .Tone(0.03f, 0.14f, 240, 180, 0.12f, attack: 0.02f)
            .Normalised(0.5f), Synth.Rate);

    public static SoundClip MakeCoins()
    {
        var s = new Synth(0.75f);
        for (var i = 0; i < 6; i++)
        {
            var f = Synth.Note(i % 2 == 0 ? E6 : G6);
            s.Tone(i * 0.075f, 0.22f, f, f, 1 - i * 0.08f, attack: 0.002f, bright: 0.6f);
        }
        return new SoundClip(Coins, s.Normalised(0.75f), Synth.Rate);
    }

    public static SoundClip MakeWheel()
    {
        // Ticks that come quickly and slow down as the pointer settles (the wheel's clips last 1.5 s).
        var s = new Synth(1.6f);
        var t = 0f;
        for (var gap = 0.045f; t < 1.5f; gap *= 1.09f, t += gap)
            s.Noise(t, 0.006f, 0.6f, smooth: 0.1f).Tone(t, 0.03f, 2100, 1900, 0.5f, attack: 0.001f);
        return new SoundClip(Wheel, s.Normalised(0.7f), Synth.Rate);
    }

    public static SoundClip MakeVictory()
    {
        var s = new Synth(1.8f);
        int[] run = [C5, E5, G5, C6];
        for (var i = 0; i < run.Length; i++) s.Tone(i * 0.12f, 0.3f, Synth.Note(run[i]), Synth.Note(run[i]), 0.8f, bright: 0.5f);
        foreach (var n in new[] { C5, E5, G5, C6, E6 }) s.Tone(0.5f, 1.3f, Synth.Note(n), Synth.Note(n), 0.5f, attack: 0.01f, bright: 0.4f);
        return new SoundClip(Victory, s.Normalised(0.85f), Synth.Rate);
    }

    /// <summary>The music's sample rate: its highest partials are under 3.2 kHz, so a quarter of CD rate holds them, at half the memory.</summary>
    public const int MusicRate = 11025;

    // Chords (three notes each) and bass notes, in semitones from A4.
    private static readonly int[] C = [-9, -5, -2], Am = [-12, -9, -5], F = [-16, -12, -9], G = [-14, -10, -7], Em = [-17, -14, -10], Dm = [-19, -16, -12];
    private const int BassC = -21, BassA = -24, BassF = -28, BassG = -26, BassE = -29, BassD = -31;

    /// <summary>One part of the music: six bars of chords with their bass notes, and a tune of one note (or a rest) a beat.</summary>
    private sealed record MusicPart(int[][] Chords, int[] Bass, int?[] Tune, bool Arpeggio = false, bool Shaker = false);

    // The opening tune, then its answer, the opening again a little higher, and a quieter bridge that leads back.
    private static readonly MusicPart[] Parts =
    [
        new([C, Am, F, G, F, G], [BassC, BassA, BassF, BassG, BassF, BassG],
            [E5, G5, A5, G5, E5, null, D5, C5, C5, E5, G5, null, A5, G5, E5, D5, E5, null, G5, A5, G5, E5, D5, null]),
        new([Am, Em, F, C, Dm, G], [BassA, BassE, BassF, BassC, BassD, BassG],
            [A5, null, G5, E5, G5, null, E5, D5, C5, null, D5, E5, G5, A5, C6, null, A5, G5, E5, null, D5, E5, D5, null], Shaker: true),
        new([C, Am, F, G, F, G], [BassC, BassA, BassF, BassG, BassF, BassG],
            [G5, A5, C6, A5, G5, null, E5, D5, E5, G5, A5, null, C6, A5, G5, E5, G5, null, A5, C6, A5, G5, E5, null]),
        new([F, G, Em, Am, F, G], [BassF, BassG, BassE, BassA, BassF, BassG],
            [C5, null, null, null, D5, null, null, null, E5, null, G5, null, A5, null, null, null, G5, null, E5, null, D5, null, null, null], Arpeggio: true),
    ];

    /// <summary>
    /// A little over a minute at 90 beats a minute (four parts of six bars): a soft pad, a plucked bass
    /// on the beat and a pentatonic tune; the second part adds a shaker, the bridge a harp-like
    /// arpeggio. Everything ends inside the loop, and the last bar leads back to the first, so it joins cleanly.
    /// </summary>
    public static SoundClip MakeMusic()
    {
        const float beat = 60f / 90;
        const int barsPerPart = 6;
        var s = new Synth(Parts.Length * barsPerPart * 4 * beat, MusicRate);
        for (var p = 0; p < Parts.Length; p++)
        {
            var part = Parts[p];
            var partAt = p * barsPerPart * 4 * beat;
            for (var bar = 0; bar < barsPerPart; bar++)
            {
                var at = partAt + bar * 4 * beat;
                var chord = part.Chords[bar];
                foreach (var n in chord) s.Tone(at, 4 * beat, Synth.Note(n), Synth.Note(n), part.Arpeggio ? 0.11f : 0.16f, attack: 0.6f, sustain: true);
                for (var b = 0; b < 4; b += 2) s.Tone(at + b * beat, 1.6f * beat, Synth.Note(part.Bass[bar]), Synth.Note(part.Bass[bar]), 0.35f, attack: 0.01f, bright: 0.2f);
                if (part.Arpeggio)
                    for (var e = 0; e < 8; e++)
                    {
                        var n = chord[e % 3] + (e >= 3 && e < 6 ? 12 : 24) - 12;
                        s.Tone(at + e * beat / 2, 0.9f * beat, Synth.Note(n), Synth.Note(n), 0.12f, attack: 0.005f, bright: 0.5f);
                    }
                if (part.Shaker)
                    for (var b = 0; b < 4; b++) s.Noise(at + (b + 0.5f) * beat, 0.06f, 0.05f, smooth: 0.3f, swell: true);
            }
            for (var i = 0; i < part.Tune.Length; i++)
                if (part.Tune[i] is { } n) s.Tone(partAt + i * beat, 1.4f * beat, Synth.Note(n), Synth.Note(n), 0.28f, attack: 0.01f, bright: 0.25f);
        }
        return new SoundClip(Music, s.Seam(0.02f).Normalised(0.7f), MusicRate, loop: true);
    }
}
