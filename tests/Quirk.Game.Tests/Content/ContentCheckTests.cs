/*
 * Loads the repository's content folder through ContentCheck and, if anything is wrong, fails with
 * the full list of problems, one to a line.
 */
using Quirk.Engine.Content;
using Quirk.Engine.Tests.Support;
using Quirk.Game;

namespace Quirk.Game.Tests.Content;

[Collection(WorldCollection.Name)]
public sealed class ContentCheckTests
{
    [Fact]
    public void Every_file_under_content_loads()
    {
        QuirkGame.Register();
        using var tw = new TestWorld(RepoPaths.Content);
        var problems = ContentCheck.Run(tw.World);
        Assert.True(problems.Count == 0, string.Join(Environment.NewLine, problems));
    }
}
