/*
 * Guards the rule that a reset leaves no trace of a played game in static fields. StaticStateProbe
 * does the playing inside a fresh load context and returns each field's value before the game and
 * after the reset as text; the test compares the two and lets only the fields listed in MayStay
 * differ. A new static field therefore has to be reset, or be listed there with its reason.
 */
using Quirk.Game.Tests.Support;

namespace Quirk.Game.Tests.App;

[Collection(WorldCollection.Name)]
public sealed class StaticStateTests
{
    /// <summary>The static fields that may keep what a run left, and why: caches of what does not change from one run to the next, and figures that only grow.</summary>
    private static readonly Dictionary<string, string> MayStay = new()
    {
        ["ComponentRegistry.ByName"] = "the component classes the engine knows by name: the game's are registered once a process",
        ["ComponentRegistry.Assemblies"] = "the assemblies those classes came from",
        ["ComponentRegistry.Hooks"] = "the game's start-up hooks, found with its classes",
        ["AuthoredFields.Cache"] = "each component class's authored fields, found by reflection once",
        ["AuthoredFields.ByName"] = "the same by field name",
        ["HookMask.Cache"] = "which lifecycle hooks each component class overrides",
        ["Cloner.Factories"] = "how to make an empty copy of each class, for Instantiate",
        ["PersistentCall.Methods"] = "the methods that authored button calls name",
        ["YamlText.Cache"] = "content files parsed once, by file",
        ["LevelIndex.Notes"] = "each level template's ids, by file and its last change",
        ["HttpUtils.inFlight"] = "requests still on their way count themselves out as they end",
        ["PictureFile.SvgSizes"] = "the sizes of SVG files read once, by file and its last change",
        ["PictureStore.Memory"] = "pictures drawn from their files, held weakly for the next world",
        ["PictureStore.Making"] = "pictures being drawn on workers right now; each leaves the table when it is done",
        ["PictureStore.Fetching"] = "pictures being read back from the picture folder right now",
        ["PictureStore.drawn"] = "a figure for the performance summary: pictures drawn since the process started",
        ["PictureStore.readFromDisk"] = "the same for pictures read from the picture folder",
        ["Transform.stampCounter"] = "a counter that only grows: each transform's change stamp is new",
    };

    [Fact]
    public void After_a_played_game_one_reset_puts_every_static_field_of_the_game_and_the_engine_back_to_its_first_value()
    {
        // The method is looked up on the copied type, because a direct call would run against the
        // statics this test process has already used. Only strings come back, so the cast works
        // across the two contexts.
        var probe = new FreshLoadContext().Copy(typeof(StaticStateProbe)).GetMethod(nameof(StaticStateProbe.PlayAndReset))!;
        // Each line splits into the field's name, its first value and its value after the reset.
        var fields = ((string[])probe.Invoke(null, null)!).Select(l => l.Split('\t')).ToList();

        var left = fields.Where(f => f[1] != f[2] && !MayStay.ContainsKey(f[0])).Select(f => $"{f[0]}: first {f[1]}, after the reset {f[2]}");
        Assert.True(!left.Any(), "not reset:\n" + string.Join("\n", left));
        // Every exemption must name a field that exists, so renaming or removing a field fails
        // here until its entry is changed too.
        Assert.Empty(MayStay.Keys.Except(fields.Select(f => f[0])));
    }
}
