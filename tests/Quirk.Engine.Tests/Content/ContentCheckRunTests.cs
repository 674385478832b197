/*
 * Runs the check of a whole content folder twice: over the fixtures, which must give no message,
 * and over a temporary folder of broken files, which must give one message per fault. The model
 * assembly is registered first in both tests, so that class names such as QuizData are known.
 */
using Quirk.Engine.Content;
using Quirk.Engine.Tests.Support;

namespace Quirk.Engine.Tests.Content;

[Collection(WorldCollection.Name)]
public sealed class ContentCheckRunTests
{
    [Fact]
    public void The_fixture_folder_is_clean()
    {
        Fixtures.RegisterModel();
        using var tw = new TestWorld(Fixtures.Root);
        Assert.Empty(ContentCheck.Run(tw.World));
    }

    [Fact]
    public void Each_broken_file_is_one_message()
    {
        Fixtures.RegisterModel();
        var root = Path.Combine(Path.GetTempPath(), "quirk-content-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "Scenes"));
        try
        {
            File.WriteAllText(Path.Combine(root, "Scenes", "BuildList.yaml"), "scenes: [Logo]");
            File.WriteAllText(Path.Combine(root, "A.yaml"), "{ name: A, components: [ { class: Nope } ] }");
            // QuizData marks its title as required and this file leaves it out.
            File.WriteAllText(Path.Combine(root, "B.yaml"), "{ class: QuizData }");
            File.WriteAllText(Path.Combine(root, "C.yaml"), "{ levels: [] }");
            File.WriteAllText(Path.Combine(root, "D.sprite.yaml"), "pivot: [0, 0]");
            File.WriteAllText(Path.Combine(root, "E.png"), "not a png");
            File.WriteAllText(Path.Combine(root, "notes.md"), "ignored");
            // The world is disposed at the end of the try block, before the finally block deletes
            // its folder.
            using var tw = new TestWorld(root);
            var problems = ContentCheck.Run(tw.World);
            // Seven files give exactly six messages, since notes.md is passed over. Their order is
            // fixed too, and paths are written with forward slashes. StartsWith leaves the end of
            // each message open.
            Assert.Collection(problems,
                p => Assert.StartsWith("A.yaml: A field class: unknown class Nope", p),
                p => Assert.StartsWith("B.yaml field title: required field title is not set", p),
                p => Assert.StartsWith("C.yaml: a data asset needs a class: entry", p),
                p => Assert.StartsWith("D.sprite.yaml: no picture D beside it", p),
                p => Assert.StartsWith("E.png: not a readable picture", p),
                p => Assert.StartsWith("Scenes/BuildList.yaml field scenes: scene Logo not found", p));
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }
}
