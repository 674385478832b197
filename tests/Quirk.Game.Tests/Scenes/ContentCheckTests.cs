/*
 * Runs the engine's content check in a fresh world and prints every problem it returns, one per
 * line, on failure.
 */
using Quirk.Engine.Content;
using Quirk.Game.Tests.Support;

namespace Quirk.Game.Tests.Scenes;

[Collection(WorldCollection.Name)]
public sealed class ContentCheckTests
{
    [Fact]
    public void Every_file_under_content_loads()
    {
        using var tw = new GameTestWorld();
        var problems = ContentCheck.Run(tw.World);
        Assert.True(problems.Count == 0, string.Join(Environment.NewLine, problems));
    }
}
