/*
 * Holds PlainJson.TryRead, a reader for a strict subset of JSON, against
 * SettingsTable.ReadDocument, the full parser. For text inside the subset both must give the same
 * keys and values; for anything else TryRead must return null, which means "ask the full parser"
 * and not "this is an error".
 */
using Quirk.Desktop.Hosting;

namespace Quirk.Desktop.Tests.Hosting;

public class PlainJsonTests
{
    [Theory]
    [InlineData("""{ "DataDir": "/tmp/a", "Window": { "Width": 540, "Height": 960 } }""")]
    [InlineData("""{"Seed":-12,"Scale":1.5e+3,"Zero":0,"Frac":-0.25E-2}""")]
    [InlineData("""{ "DebugDraw": true, "Mute": false, "Seed": null, "Empty": "" }""")]
    [InlineData("""{ "Font": {}, "Levels": [], "Nested": { "Deep": { "Deeper": [ { "A": 1 }, [2, "x"] ] } } }""")]
    [InlineData("{ \"Path\": \"C:\\\\games\\\\quirk \\\"one\\\"\\t\\/\\n\", \"Name\": \"声音 ✓\" }")]
    [InlineData(" \r\n\t{ \"window\": { \"WIDTH\": 1 } } \n")]
    public void Plain_json_gives_the_keys_and_values_the_full_parser_gives(string json)
    {
        var plain = PlainJson.TryRead(json);
        Assert.NotNull(plain);
        // Both sides are sorted by key, so the order in which entries are read is not part of the
        // promise.
        Assert.Equal(SettingsTable.ReadDocument(json).OrderBy(e => e.Key, StringComparer.Ordinal), plain.OrderBy(e => e.Key, StringComparer.Ordinal));
    }

    [Theory]
    [InlineData("{ \"DataDir\": \"/tmp\" // a comment\n }")]
    [InlineData("""{ "DataDir": "/tmp", }""")]
    [InlineData("""{ "Name": "\u00e9" }""")]
    [InlineData("""{ "Seed": 1, "seed": 2 }""")]
    [InlineData("""{ "Seed": 01 }""")]
    [InlineData("""{ "Seed": 1. }""")]
    [InlineData("""{ "Seed": +1 }""")]
    [InlineData("""{ "On": True }""")]
    [InlineData("""{ 'DataDir': "/tmp" }""")]
    [InlineData("""{ "DataDir": "/tmp" } x""")]
    [InlineData("{ \"DataDir\": ")]
    [InlineData("""[1, 2]""")]
    [InlineData("\"text\"")]
    [InlineData("{ \"Tab\": \"a\tb\" }")]
    [InlineData("")]
    public void Anything_else_is_left_to_the_full_parser(string json)
    {
        Assert.Null(PlainJson.TryRead(json));
    }

    [Fact]
    public void Nesting_past_the_reader_s_depth_is_left_to_the_full_parser()
    {
        // Nested(3) gives {"a":{"a":{"b":1}}}: depth counts the objects, the outer one included.
        string Nested(int depth) => "{" + string.Concat(Enumerable.Repeat("\"a\":{", depth - 1)) + "\"b\":1" + new string('}', depth);
        Assert.NotNull(PlainJson.TryRead(Nested(32)));
        Assert.Null(PlainJson.TryRead(Nested(33)));
        // Level 33 is still readable, only not by the quick reader; its key is 32 times "a" and
        // then "b", joined by colons.
        Assert.Equal("1", SettingsTable.ReadDocument(Nested(33))[string.Join(":", Enumerable.Repeat("a", 32)) + ":b"]);
        // The outer object is one level, so Lists(3) has two brackets: {"a":[[1]]}. Lists and
        // objects share the one limit of 32.
        string Lists(int depth) => "{\"a\":" + new string('[', depth - 1) + "1" + new string(']', depth - 1) + "}";
        Assert.NotNull(PlainJson.TryRead(Lists(32)));
        Assert.Null(PlainJson.TryRead(Lists(33)));
    }
}
