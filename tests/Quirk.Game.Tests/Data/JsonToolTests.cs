/*
 * Checks JSONTool's reading, saving and deleting of named files in the data directory, and its
 * Serialization type, which carries a dictionary as two lists. The file calls build on each other,
 * since the file has to be saved before it can be read and deleted.
 */
using System.Text.Json;
using Quirk.Game.Data;
using Quirk.Game.Tests.Support;

namespace Quirk.Game.Tests.Data;

[Collection(WorldCollection.Name)]
public sealed class JsonToolTests : IDisposable
{
    private readonly GameTestWorld tw = new();

    public void Dispose() => tw.Dispose();

    [Fact]
    public void Reading_a_missing_file_names_its_path_and_deleting_reports_success()
    {
        Assert.Null(JSONTool.ReadJson<ScriptableData>("Nowhere", out var log));
        // The name becomes a .json file directly in the data directory. The message is compared
        // exactly, including its full-width exclamation mark.
        Assert.Equal("path err！\n" + Path.Combine(tw.DataDir, "Nowhere.json"), log);

        Assert.True(JSONTool.SaveJson("Here", new ScriptableData { Version = "2" }, out _));
        Assert.Equal("2", JSONTool.ReadJson<ScriptableData>("Here", out _)!.Version);
        JSONTool.DeleteJson("Here", out var deleted);
        Assert.Equal("delete finish!", deleted);
        Assert.False(JSONTool.HaveJsonPath("Here"));
    }

    [Fact]
    public void A_map_is_carried_as_two_lists_and_rebuilt_from_the_pairs_both_have()
    {
        var map = new JSONTool.Serialization<string, int>(new Dictionary<string, int> { ["a"] = 1, ["b"] = 2 });
        var text = JsonSerializer.Serialize(map, JSONTool.Options);
        Assert.Contains("\"keys\"", text);

        // Three keys stand against two values, so "c" has no partner and is dropped without an
        // error when the map is rebuilt.
        var back = JsonSerializer.Deserialize<JSONTool.Serialization<string, int>>("""{ "keys": ["a", "b", "c"], "values": [1, 2] }""", JSONTool.Options)!;

        Assert.Equal(new Dictionary<string, int> { ["a"] = 1, ["b"] = 2 }, back.ToDictionary());
        Assert.Equal(map.ToDictionary(), JsonSerializer.Deserialize<JSONTool.Serialization<string, int>>(text, JSONTool.Options)!.ToDictionary());
    }
}
