/*
 * Creates headless sessions from explicit settings and checks that the debug drawing switch and
 * the random seed reach the world. Each session has its own temporary data folder and log.
 */
using Quirk.Desktop.Hosting;
using Quirk.Desktop.Tests.Support;
using Quirk.Engine.Logging;

namespace Quirk.Desktop.Tests.Hosting;

[Collection(WorldCollection.Name)]
public sealed class GameSessionTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_debug_drawing_setting_reaches_the_world(bool on)
    {
        using var dir = new TempDir();
        using var session = GameSession.Create(new GameSettings { DataDir = dir["data"], ContentDir = Fixtures.Content, DebugDraw = on },
            headless: true, AppContext.BaseDirectory, new MemoryLogSink());
        Assert.Equal(on, session.World.DebugLines.Enabled);
    }

    [Fact]
    public void The_seed_is_logged_and_the_same_seed_draws_the_same_numbers()
    {
        int[] Draws(int? seed, out string line)
        {
            using var dir = new TempDir();
            var log = new MemoryLogSink();
            using var session = GameSession.Create(new GameSettings { DataDir = dir["data"], ContentDir = Fixtures.Content, Seed = seed },
                headless: true, AppContext.BaseDirectory, log);
            // The seed has to be the first line a session logs.
            line = log.Lines[0];
            // The numbers are copied into an array here, before the session is disposed on return.
            return [.. Enumerable.Range(0, 5).Select(_ => session.World.Random.Next(1000))];
        }

        Assert.Equal(Draws(1234, out var first), Draws(1234, out _));
        Assert.Equal("[plain] seed 1234", first);
        // Without a seed the value is not predictable, so only the line's form is checked; it may
        // be negative.
        Draws(null, out var clock);
        Assert.Matches(@"^\[plain\] seed -?\d+$", clock);
    }
}
