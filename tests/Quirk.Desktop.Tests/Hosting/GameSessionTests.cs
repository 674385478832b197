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
}
