/*
 * Checks the generated music by its samples alone: its length, that its quarters differ, its peak
 * level, and that both ends are near silence so the loop joins smoothly.
 */
using Quirk.Game.Audio;

namespace Quirk.Game.Tests.Audio;

public sealed class GameSoundsTests
{
    [Fact]
    public void The_music_loops_for_over_a_minute_without_repeating_itself_and_joins_without_a_click()
    {
        var music = GameSounds.MakeMusic();
        var samples = music.Samples;

        Assert.True(music.Loop);
        Assert.InRange(music.Seconds, 60, 90);
        // The four parts (of 16 seconds each) differ from one another.
        var part = samples.Length / 4;
        for (var a = 0; a < 4; a++)
            for (var b = a + 1; b < 4; b++)
            {
                double difference = 0;
                for (var i = 0; i < part; i++) difference += Math.Abs(samples[a * part + i] - samples[b * part + i]);
                // The mean absolute difference per sample, taken for each of the six pairs of
                // parts.
                Assert.True(difference / part > 0.02, $"parts {a} and {b} sound alike");
            }
        Assert.InRange(samples.Max(Math.Abs), 0.6f, 0.71f);
        Assert.InRange(Math.Abs(samples[0]), 0f, 0.001f);
        Assert.InRange(Math.Abs(samples[^1]), 0f, 0.001f);
    }
}
