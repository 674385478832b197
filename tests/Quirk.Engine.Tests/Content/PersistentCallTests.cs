/*
 * Checks that calls authored in the Clicky template reach the right objects with the right
 * arguments when a control is tapped. The constructor registers the model, opens the fixture world
 * and adds an event system; tests copy the template, step a frame and then tap at fixed positions.
 */
using System.Numerics;
using Quirk.Engine.Content;
using Quirk.Engine.Core;
using Quirk.Engine.Tests.Content.Model;
using Quirk.Engine.Tests.Support;
using Quirk.Engine.Tests.UI;
using Quirk.Engine.UI;

namespace Quirk.Engine.Tests.Content;

[Collection(WorldCollection.Name)]
public sealed class PersistentCallTests : IDisposable
{
    private readonly TestWorld tw;

    public PersistentCallTests()
    {
        Fixtures.RegisterModel();
        tw = new TestWorld(Fixtures.Root);
        Ui.EventSystem();
    }

    public void Dispose() => tw.Dispose();

    [Fact]
    public void Authored_calls_run_in_order_with_their_arguments_before_listeners_added_by_code()
    {
        var copy = EngineObject.Instantiate(Resources.Load<SceneObject>("Prefabs/Clicky")!);
        var catcher = copy.GetComponent<CallCatcher>()!;
        // Added before the tap, yet its entry must come after those of the authored calls.
        copy.Find("Ok")!.GetComponent<Button>()!.onClick.AddListener(() => catcher.calls.Add("listener"));
        tw.Step();

        Ui.Tap(new Vector2(540, 960));
        Assert.Equal(["hit", "count 3", "scale 1.5", "say hello", "take Ok", "listener"], catcher.calls);
        // The tap must also switch the label off, an effect that the catcher's list does not show.
        Assert.False(copy.Find("Ok/Label")!.ActiveSelf);

        // A toggle's call without an argument of its own gets the new value.
        catcher.calls.Clear();
        Ui.Tap(new Vector2(540, 660));
        Assert.Equal(["flag False"], catcher.calls);
    }

    [Fact]
    public void Copies_call_their_own_objects()
    {
        var template = Resources.Load<SceneObject>("Prefabs/Clicky")!;
        var first = EngineObject.Instantiate(template);
        var second = EngineObject.Instantiate(template);
        // Both copies lie at the same place, so the first is switched off to leave the tap to the
        // second.
        first.SetActive(false);
        tw.Step();

        Ui.Tap(new Vector2(540, 960));
        Assert.Empty(first.GetComponent<CallCatcher>()!.calls);
        Assert.Contains("hit", second.GetComponent<CallCatcher>()!.calls);
        // ActiveSelf is the label's own switch, unaffected by its inactive parent, so it turns
        // false only if the tap reached the wrong copy.
        Assert.True(first.Find("Ok/Label")!.ActiveSelf);
    }
}
