/*
 * Tests what loading makes of the fixture templates, data and scene, and what Instantiate makes of
 * a loaded template. The constructor registers the model types, opens a world on the fixture
 * folder and empties the static WakeProbe list, and Dispose closes that world after each test.
 * Several tests start from the one large template behind LoadEverything and walk its tree with
 * Find. Plain fields are compared by value and references by identity, since the point is which
 * object a reference reaches. The expected numbers and names mirror the fixtures, so the two must
 * change together.
 */
using System.Numerics;
using Quirk.Engine.Content;
using Quirk.Engine.Core;
using Quirk.Engine.Rendering;
using Quirk.Engine.Scenes;
using Quirk.Engine.Tests.Content.Model;
using Quirk.Engine.Tests.Support;
using Quirk.Engine.UI;

namespace Quirk.Engine.Tests.Content;

/// <summary>
/// xUnit does not run classes of one collection in parallel. That matters here because the tests go
/// through static entry points such as Resources, SceneManager and WakeProbe.Calls.
/// </summary>
[Collection(WorldCollection.Name)]
public sealed class TemplateTests : IDisposable
{
    /// <summary>
    /// xUnit constructs the class anew for each test, so no test sees templates loaded or objects
    /// made by another.
    /// </summary>
    private readonly TestWorld tw;

    public TemplateTests()
    {
        Fixtures.RegisterModel();
        tw = new TestWorld(Fixtures.Root);
        // The list is static and outlives a test, while the wake test compares it whole, so
        // leftovers would break that comparison.
        WakeProbe.Calls.Clear();
    }

    public void Dispose() => tw.Dispose();

    private static SceneObject LoadEverything() => Resources.Load<SceneObject>("Prefabs/Everything")!;

    [Fact]
    public void Template_sets_every_kind_of_field()
    {
        var root = LoadEverything();
        // IsAsset tells a loaded template from a live object; an instantiated copy reports false.
        Assert.True(root.IsAsset);
        Assert.Equal("Everything", root.Name);
        Assert.Equal(8, root.Layer);
        Assert.Equal(new Vector3(1, 2, 0), root.Transform.LocalPosition);
        // The last argument is a number of decimal places, which leaves room for rounding in the
        // angle conversion.
        Assert.Equal(90f, root.Transform.LocalEulerAngles.Z, 3);
        Assert.Equal(new Vector3(2, 3, 1), root.Transform.LocalScale);

        var f = root.GetComponent<AllFields>()!;
        Assert.False(f.Enabled);
        // One tuple comparison covers six fields. Exact equality works for 1.5 and -2.25 because
        // binary floating point holds both without rounding.
        Assert.Equal((7, 1.5f, -2.25, true, "Hello: world", Mood.Angry), (f.whole, f.single, f.twice, f.flag, f.label, f.mood));
        Assert.Equal((new Vector2(1, 2), new Vector3(1, 2, 0), new Vector4(1, 2, 3, 4)), (f.at2, f.at3, f.at4));
        // Comparing the hex text avoids spelling out 88 hex / 255, which has no exact float value.
        Assert.Equal("#FF8800FF", f.tint.ToHex());
        Assert.Equal(new Color(0, 0.5f, 1, 0.25f), f.tintList);
        Assert.Equal(90f, EulerMath.ToEuler(f.turn).Z, 3);
        Assert.Equal(30f, EulerMath.ToEuler(f.turn3).Z, 3);
        Assert.Equal([1, 2, 3], f.numbers);
        Assert.Equal([4, 5], f.array);
        Assert.Equal(3, f.maybe);
        Assert.Equal(42, f.Secret);

        // Paths given to Find start below the object they are called on, so the root's own name is
        // left out.
        var canvas = root.Find("Canvas")!;
        var label = root.Find("Canvas/Label")!;
        Assert.Equal(("Who?", 2, new Vector2(1, 1)), (f.question.text, f.question.answer, f.question.at));
        // A reference held inside a record resolves to the very object in the loaded tree, not to
        // an equal one.
        Assert.Same(canvas, f.question.marker);
        Assert.Equal(["A", "B"], f.questions.Select(q => q.text));
        Assert.Same(label, f.questions[1].marker);
        Assert.Equal("deep", f.nested.inner.text);
        Assert.Equal(["x", "y"], f.nested.tags);
        Assert.Equal(new Dictionary<string, int> { ["alice"] = 3, ["bob"] = 5 }, f.scores);

        Assert.Same(root, f.self);
        Assert.Same(label, f.child);
        Assert.Same(label.GetComponent<Text>(), f.childText);
        Assert.Same(canvas.GetComponent<Pinger>(), f.ping);
        Assert.Same(canvas.Transform, f.childTransform);
        // okButton is the nested copy standing inside this tree, whereas button below is the
        // separately loaded template.
        Assert.Same(root.Find("OkButton"), f.okButton);

        // Loading a path again yields the instance that references from other templates already
        // hold, so the identity checks below can meet.
        var button = Resources.Load<SceneObject>("Prefabs/Button")!;
        Assert.Same(button, f.button);
        Assert.Same(button.GetComponent<Text>(), f.buttonText);
        // Asking for a component type at a template's path gives the component on that template's
        // root object.
        Assert.Same(button.GetComponent<Text>(), Resources.Load<Text>("Prefabs/Button"));
        Assert.Same(Resources.Load<Sprite>("Pictures/flag"), f.icon);
        Assert.Same(f.icon!.Texture, f.iconTexture);
        Assert.Equal("Pictures/flag", f.icon.ResourcePath);
        Assert.Same(Resources.Load<QuizData>("Data/Quiz"), f.quiz);
        Assert.Equal("Data/Quiz", f.quiz!.ResourcePath);
        // Asking by the type DataAsset instead of QuizData gives the same instance, so the
        // requested type does not lead to a second load result.
        Assert.Same(f.quiz, Resources.Load<DataAsset>("Data/Quiz"));
        // Single also fails if the list holds more or fewer than one entry.
        Assert.Same(button, f.quiz.levels.Single());
        Assert.Same(button.GetComponent<Text>(), f.quiz.captions.Single());

        var sr = root.GetComponent<SpriteRenderer>()!;
        Assert.Same(f.icon, sr.sprite);
        Assert.Equal((new Color(1, 0, 0, 0.5f), 3, true, false), (sr.color, sr.sortingOrder, sr.flipX, sr.flipY));
    }

    [Fact]
    public void A_template_list_reads_each_template_only_when_it_is_asked_for()
    {
        var quiz = Resources.Load<QuizData>("Data/Quiz")!;
        var library = tw.World.Resources;
        Assert.Equal(2, quiz.rounds.Count);
        // Count and PathAt answer from the stored paths without loading; the next check depends on
        // that, as Clicky is entry 0 of this list.
        Assert.Equal("Prefabs/Button", quiz.rounds.PathAt(1));
        Assert.False(library.IsLoaded<SceneObject>("Prefabs/Clicky"));

        // The indexer is what triggers the load, and its result is the same instance that a direct
        // load returns.
        var clicky = quiz.rounds[0]!;
        Assert.True(library.IsLoaded<SceneObject>("Prefabs/Clicky"));
        Assert.Same(Resources.Load<SceneObject>("Prefabs/Clicky"), clicky);
        Assert.True(clicky.IsAsset);
        // Enumerating goes through all entries and so loads the remaining ones too.
        Assert.Equal(["Clicky", "Button"], quiz.rounds.Select(r => r!.Name));
    }

    [Fact]
    public void Ui_blocks_and_nested_templates_are_read()
    {
        var root = LoadEverything();
        var canvas = root.Find("Canvas")!;
        // IsType demands exactly RectTransform and returns the cast value for the checks that
        // follow.
        var canvasRect = Assert.IsType<RectTransform>(canvas.Transform);
        Assert.Equal((Vector2.Zero, Vector2.One, Vector2.Zero), (canvasRect.AnchorMin, canvasRect.AnchorMax, canvasRect.SizeDelta));
        Assert.Equal(2, canvas.GetComponent<Canvas>()!.sortingOrder);

        var label = root.Find("Canvas/Label")!;
        // The label is inactive, yet Find reached it: path lookup below an object does not filter
        // by activity.
        Assert.False(label.ActiveSelf);
        var rect = Assert.IsType<RectTransform>(label.Transform);
        Assert.Equal((new Vector2(10, 20), new Vector2(300, 80), new Vector2(0, 1), new Vector2(0.5f)), (rect.AnchoredPosition, rect.SizeDelta, rect.Pivot, rect.AnchorMin));
        var text = label.GetComponent<Text>()!;
        Assert.Equal(("Hi", 50, TextAnchor.MiddleCenter, "#336699FF"), (text.text, text.fontSize, text.alignment, text.color.ToHex()));

        // The nested copy is an asset with its own tree, its overrides, and its references remapped into itself.
        var ok = root.Find("OkButton")!;
        var button = Resources.Load<SceneObject>("Prefabs/Button")!;
        Assert.True(ok.IsAsset);
        Assert.NotSame(button, ok);
        Assert.Equal(Layers.UI, ok.Layer);
        Assert.Equal(new Vector3(0, -1, 0), ok.Transform.LocalPosition);
        Assert.Equal(new Vector2(200, 80), ((RectTransform)ok.Transform).SizeDelta);
        Assert.Equal("OK", ok.GetComponent<Text>()!.text);
        // An override for a component the nested template already has changes that component; a
        // second Text here would mean it was added instead.
        Assert.Single(ok.GetComponents<Text>());
        // The source template keeps its own caption, so overriding the nested copy did not write
        // through to it.
        Assert.Equal("Button", button.GetComponent<Text>()!.text);
        Assert.Same(ok.Find("Caption"), ok.GetComponent<Linker>()!.target);
        Assert.Same(ok.GetComponent<Text>(), ok.GetComponent<Linker>()!.text);
        var image = ok.GetComponent<Image>()!;
        Assert.Equal((ImageType.Filled, 0.5f, false), (image.type, image.fillAmount, image.raycastTarget));
    }

    [Fact]
    public void Copy_remaps_its_own_tree_shares_assets_and_copies_records()
    {
        var root = LoadEverything();
        var f = root.GetComponent<AllFields>()!;
        // The template's component f is kept beside the copy's c, so each field can be checked as
        // either shared or remapped.
        var copy = EngineObject.Instantiate(root);
        var c = copy.GetComponent<AllFields>()!;

        Assert.False(copy.IsAsset);
        Assert.Same(copy, c.self);
        Assert.Same(copy.Find("Canvas/Label"), c.child);
        Assert.Same(copy.Find("Canvas/Label")!.GetComponent<Text>(), c.childText);
        Assert.Same(copy.Find("Canvas")!.GetComponent<Pinger>(), c.ping);
        Assert.Same(copy.Find("Canvas")!.Transform, c.childTransform);
        Assert.Same(copy.Find("OkButton"), c.okButton);
        Assert.Same(copy.Find("OkButton/Caption"), copy.Find("OkButton")!.GetComponent<Linker>()!.target);

        // Outside the copied tree: templates and assets stay shared.
        Assert.Same(f.button, c.button);
        Assert.Same(f.buttonText, c.buttonText);
        Assert.Same(f.icon, c.icon);
        Assert.Same(f.quiz, c.quiz);

        // Records and lists are the copy's own, with equal contents and remapped references.
        Assert.NotSame(f.questions, c.questions);
        // The elements differ as well as the list, so the records themselves are copied and not
        // merely the container.
        Assert.NotSame(f.questions[1], c.questions[1]);
        Assert.Equal("B", c.questions[1].text);
        Assert.Same(copy.Find("Canvas/Label"), c.questions[1].marker);
        Assert.NotSame(f.question, c.question);
        Assert.NotSame(f.nested.tags, c.nested.tags);
        Assert.NotSame(f.array, c.array);
        Assert.Equal(f.array, c.array);
        Assert.NotSame(f.scores, c.scores);
        Assert.Equal(f.scores, c.scores);
        // Writing through the copy and reading the template shows that no record is shared between
        // them.
        c.questions[0].text = "changed";
        Assert.Equal("A", f.questions[0].text);

        var rect = (RectTransform)copy.Find("Canvas/Label")!.Transform;
        Assert.Equal((new Vector2(10, 20), new Vector2(300, 80), new Vector2(0, 1)), (rect.AnchoredPosition, rect.SizeDelta, rect.Pivot));
        Assert.False(c.Enabled);
        Assert.Equal(42, c.Secret);
    }

    [Fact]
    public void A_copy_wakes_while_the_template_never_does()
    {
        var root = LoadEverything();
        // Frames pass with the template loaded, to show that neither loading nor stepping wakes
        // it.
        tw.Step(3);
        Assert.Empty(WakeProbe.Calls);
        Assert.False(root.ActiveInHierarchy);

        var copy = EngineObject.Instantiate(root);
        // Only the root's hooks appear, because the label is inactive in the template and its copy
        // keeps that state.
        Assert.Equal(["root.Awake", "root.OnEnable"], WakeProbe.Calls);
        Assert.True(copy.ActiveInHierarchy);
        Assert.Equal("Everything(Clone)", copy.Name);

        // Activating the label is what wakes it, at once and without a frame in between.
        copy.Find("Canvas/Label")!.SetActive(true);
        Assert.Equal(["root.Awake", "root.OnEnable", "label.Awake", "label.OnEnable"], WakeProbe.Calls);
        tw.Step();
        // Another frame adds nothing: waking and enabling happened once, and the count stays at 2
        // + 2 = 4.
        Assert.Equal(4, WakeProbe.Calls.Count);
    }

    [Fact]
    public void Scene_roots_refer_to_each_other_and_load_as_live_copies()
    {
        // Boot brings up the scene that the rest of the test reads through SceneManager.
        tw.World.Boot();
        var scene = SceneManager.ActiveScene;
        Assert.Equal("Main", scene.Name);
        Assert.Equal(["Main Camera", "Hud"], scene.RootObjects.Select(r => r.Name));
        var camera = scene.RootObjects[0];
        var hud = scene.RootObjects[1];
        Assert.False(camera.IsAsset);
        // The reference crosses from one root to another and must reach the live camera, not a
        // template of it.
        Assert.Same(camera, hud.GetComponent<Linker>()!.target);
        Assert.Same(camera.GetComponent<Camera>(), Camera.Main);
        Assert.Equal(4f, Camera.Main!.orthographicSize);
        // A nested template within a scene root gets its inner references remapped into its own
        // live copy.
        Assert.Same(hud.Find("Button/Caption"), hud.Find("Button")!.GetComponent<Linker>()!.target);
    }
}
