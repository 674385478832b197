using Quirk.Engine.Content;
using Quirk.Engine.Core;
using Quirk.Engine.Tests.Support;

namespace Quirk.Engine.Tests.Content;

/// <summary>A parsed file stays only while something may read it again.</summary>
[Collection(WorldCollection.Name)]
public sealed class ParsedFileTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("quirk-parsed-").FullName;

    public void Dispose() => Directory.Delete(root, recursive: true);

    [Theory]
    [InlineData(true, true)]     // the default, for the many worlds of a process
    [InlineData(false, false)]   // the game's: a file read ahead is let go once the game has made what it makes
    public void A_template_read_ahead_is_let_go_once_built_by_a_library_that_keeps_nothing_parsed(bool keepParsed, bool parsedAfter)
    {
        var file = Path.Combine(root, "Prefabs", "Card.yaml");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, "name: Card\nchildren:\n  - name: Face\n");

        using (var ahead = new TestWorld(root))
        {
            ahead.World.Resources.ReadingAhead = true;
            Assert.NotNull(ahead.World.Resources.Load<SceneObject>("Prefabs/Card"));
        }
        Assert.True(YamlText.IsParsed(file));

        using var tw = new TestWorld(root);
        tw.World.Resources.KeepParsed = keepParsed;
        // An outline is read before the template itself, which reads the file again if it was let go.
        Assert.Equal("Face", TemplateOutline.Read(tw.World.Resources, "Prefabs/Card")!.Root.Find("Face")?.Name);
        Assert.Equal(parsedAfter, YamlText.IsParsed(file));
        var card = tw.World.Resources.Load<SceneObject>("Prefabs/Card")!;
        Assert.Equal("Face", card.Transform.Children[0].SceneObject.Name);
        Assert.Equal(parsedAfter, YamlText.IsParsed(file));
        Assert.Same(card, tw.World.Resources.Load<SceneObject>("Prefabs/Card"));
    }
}
