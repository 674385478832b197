/*
 * Checks that mistakes in authored YAML surface as a ContentException that says where they are:
 * file, object path and field. The constructor registers the test components, makes a temporary
 * folder and opens a world on it; a test then writes its files and loads them through Resources.
 * Since the files are written after the world is opened, they have to be found at load time. The
 * remaining tests cover text that is not YAML, the state after a failed load, and files that do
 * not exist.
 */
using Quirk.Engine.Content;
using Quirk.Engine.Core;
using Quirk.Engine.Tests.Content.Model;
using Quirk.Engine.Tests.Support;

namespace Quirk.Engine.Tests.Content;

[Collection(WorldCollection.Name)]
public sealed class ContentErrorTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each case, so each one gets a folder of its own and sees no
    /// files from another.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), "quirk-content-tests", Guid.NewGuid().ToString("N"));
    private readonly TestWorld tw;

    public ContentErrorTests()
    {
        // The cases name classes such as Pinger and Linker, which have to be registered before a
        // load can resolve them.
        Fixtures.RegisterModel();
        Directory.CreateDirectory(Path.Combine(root, "Prefabs"));
        Directory.CreateDirectory(Path.Combine(root, "Data"));
        tw = new TestWorld(root);
    }

    public void Dispose()
    {
        // The world is closed before the folder it reads from is deleted.
        tw.Dispose();
        Directory.Delete(root, true);
    }

    private void Write(string file, string yaml) => File.WriteAllText(Path.Combine(root, file), yaml);

    // Each case is the file Prefabs/T.yaml (or Data/Q.yaml for data assets), loaded as a template or a QuizData.
    [Theory]
    [InlineData("{ name: R, children: [ { name: Kid, components: [ { class: Nope } ] } ] }", "R/Kid", "class", "unknown class Nope")]
    [InlineData("{ name: R, components: [ { class: Pinger, cuont: 1 } ] }", "R", "Pinger.cuont", "no authored field cuont")]
    [InlineData("{ name: R, components: [ { class: Pinger, count: [1, 2] } ] }", "R", "Pinger.count", "expects a whole number (Int32), not a list")]
    [InlineData("{ name: R, components: [ { class: Pinger, count: 1.5 } ] }", "R", "Pinger.count", "1.5 is not a whole number")]
    [InlineData("{ name: R, components: [ { class: AllFields, mood: Happy } ] }", "R", "AllFields.mood", "Happy is not a Mood")]
    [InlineData("{ name: R, components: [ { class: AllFields, tint: blue } ] }", "R", "AllFields.tint", "not a colour")]
    [InlineData("{ name: R, components: [ { class: AllFields, at3: [1] } ] }", "R", "AllFields.at3", "2 to 3 numbers")]
    [InlineData("{ name: R, components: [ { class: AllFields, questions: [ { answer: x } ] } ] }", "R", "AllFields.questions[0].answer", "x is not a whole number")]
    [InlineData("{ name: R, children: [ { name: C, components: [ { class: Linker, target: Gone/Away } ] } ] }", "R/C", "Linker.target", "no object at Gone/Away")]
    [InlineData("{ name: R, components: [ { class: Linker, text: . } ] }", "R", "Linker.text", ". has no Text")]
    [InlineData("{ name: R, components: [ { class: Linker, target: { template: Prefabs/Gone } } ] }", "R", "Linker.target", "template Prefabs/Gone not found")]
    [InlineData("{ name: R, children: [ { template: Prefabs/Gone } ] }", "R/Gone", "template", "template Prefabs/Gone not found")]
    [InlineData("{ name: R, children: [ { template: Prefabs/T } ] }", "R/T", "template", "contains itself")]
    [InlineData("{ name: R, components: [ { class: SpriteRenderer, sprite: Pictures/gone } ] }", "R", "SpriteRenderer.sprite", "picture Pictures/gone not found")]
    [InlineData("{ name: R, components: [ { class: AllFields, quiz: Data/Gone } ] }", "R", "AllFields.quiz", "data asset Data/Gone not found")]
    [InlineData("{ name: R, components: [ { class: NeedsTarget } ] }", "R", "NeedsTarget.target", "required field target is not set")]
    [InlineData("{ name: R, components: [ { class: Linker, enabled: false } ] }", "R", "Linker.enabled", "not a behaviour")]
    [InlineData("{ name: R, layer: Nowhere }", "R", "layer", "unknown layer Nowhere")]
    [InlineData("{ name: R, children: [ { name: K, positon: [1, 2] } ] }", "R/K", "positon", "unknown key positon")]
    [InlineData("{ name: R, rect: { sise: [1, 2] } }", "R", "rect.sise", "unknown key sise")]
    [InlineData("{ name: R, components: [ { class: CallCatcher }, { class: Button, onClick: [ { target: ., component: CallCatcher, method: Nope } ] } ] }", "R", "Button.onClick[0]", "CallCatcher has no public method Nope taking no argument")]
    [InlineData("{ name: R, components: [ { class: CallCatcher }, { class: Button, onClick: [ { target: ., component: CallCatcher, method: Say, int: 2 } ] } ] }", "R", "Button.onClick[0]", "no public method Say taking an int")]
    [InlineData("{ name: R, components: [ { class: CallCatcher }, { class: Button, onClick: [ { target: ., component: CallCatcher, method: Count, int: 1, float: 2 } ] } ] }", "R", "Button.onClick[0]", "at most one argument")]
    [InlineData("{ name: R, components: [ { class: Button, onClick: [ { target: ., component: CallCatcher, method: Hit } ] } ] }", "R", "Button.onClick[0]", "R has no CallCatcher")]
    [InlineData("{ name: R, components: [ { class: Button, onClick: [ { component: Nope, method: Hit } ] } ] }", "R", "Button.onClick[0]", "the call has no target")]
    [InlineData("{ name: R, components: [ { class: Button, onClick: { target: . } } ] }", "R", "Button.onClick", "expects a list of calls")]
    [InlineData("{ class: QuizData, questions: [] }", "", "title", "required field title is not set")]
    [InlineData("{ class: LayerSettings }", "", "class", "holds a LayerSettings, not a QuizData")]
    [InlineData("{ title: T, captions: [Prefabs/Gone] }", "", "captions[0]", "template Prefabs/Gone not found")]
    [InlineData("{ title: T, rounds: [Data/Q, Prefabs/Gone] }", "", "rounds[1]", "template Prefabs/Gone not found")]
    [InlineData("{ title: T, rounds: Prefabs/Button }", "", "rounds", "expects a list of template paths")]
    public void Errors_name_the_file_the_object_and_the_field(string yaml, string objectPath, string field, string problem)
    {
        // The kind of a case is told from its text: what starts with "{ name:" is a template, the
        // rest are data assets. A new template case must therefore begin with exactly these
        // characters. Data cases without a class entry take their type from the QuizData that is
        // asked for.
        var isData = !yaml.StartsWith("{ name:", StringComparison.Ordinal);
        var file = isData ? "Data/Q.yaml" : "Prefabs/T.yaml";
        Write(file, yaml);

        var e = Assert.Throws<ContentException>(() =>
        {
            if (isData) Resources.Load<QuizData>("Data/Q");
            else Resources.Load<SceneObject>("Prefabs/T");
        });
        // The position is compared exactly. A Linker on the child C of R with a bad target gives
        // "Prefabs/T.yaml", "R/C" and "Linker.target". A data asset has no objects, so its object
        // path is empty.
        Assert.Equal((file, objectPath, field), (e.File, e.ObjectPath, e.Field));
        Assert.Contains(problem, e.Message);
        Assert.StartsWith(file, e.Message);
        Assert.Contains(field, e.Message);
        Assert.Contains("(line 1)", e.Message);
    }

    [Fact]
    public void Broken_yaml_names_the_file_and_the_line()
    {
        // The list and the mapping are opened but never closed, so the text ends in the middle of
        // a value.
        Write("Prefabs/T.yaml", "name: R\ncomponents: [ { class: Pinger\n");
        var e = Assert.Throws<ContentException>(() => Resources.Load<SceneObject>("Prefabs/T"));
        Assert.Equal("Prefabs/T.yaml", e.File);
        Assert.Contains("not valid YAML at line", e.Message);
    }

    [Fact]
    public void A_failed_load_leaves_nothing_half_loaded_behind()
    {
        // Part and T refer to each other: the Linker in Part targets T, while T has Part as a
        // child. Loading T thus needs Part, which in turn needs T before T is finished. Such a
        // circle is allowed through a field, whereas a template nested in itself as a child is
        // reported as an error.
        Write("Prefabs/Part.yaml", "{ name: Part, components: [ { class: Linker, target: { template: Prefabs/T } } ] }");
        // The unknown class makes the load of T fail, although Part by itself is well formed.
        Write("Prefabs/T.yaml", "{ name: R, children: [ { template: Prefabs/Part } ], components: [ { class: Nope } ] }");
        Assert.Throws<ContentException>(() => Resources.Load<SceneObject>("Prefabs/T"));

        // The same path is mended and loaded again in the same world, so a broken T kept from the
        // first try would show up here.
        Write("Prefabs/T.yaml", "{ name: R, children: [ { template: Prefabs/Part } ] }");
        var fixedRoot = Resources.Load<SceneObject>("Prefabs/T")!;
        // A Part kept from the failed load would still point at the abandoned first T, and this
        // comparison would fail.
        Assert.Same(fixedRoot, Resources.Load<Linker>("Prefabs/Part")!.target);
        // The copy of Part inside T must point at the same root object as the Part template does.
        Assert.Same(fixedRoot, fixedRoot.Find("Part")!.GetComponent<Linker>()!.target);
    }

    [Fact]
    public void Missing_files_load_as_null()
    {
        // A missing file gives null only when it is asked for directly. A reference to a missing
        // file from within another file throws, as the cases above show.
        Assert.Null(Resources.Load<SceneObject>("Prefabs/None"));
        Assert.Null(Resources.Load<QuizData>("Data/None"));
        Assert.Null(Resources.Load<Quirk.Engine.Rendering.Sprite>("Pictures/None"));
    }
}
