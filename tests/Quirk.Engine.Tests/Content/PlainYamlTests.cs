/*
 * Holds PlainYaml.TryParse against YamlDotNet's parser, which serves as the reference. Both event
 * streams are turned into strings by Describe and compared in order, so a differing value, style
 * or described position fails the test. A null from TryParse means it gave up, and each test
 * states whether that is allowed. The input is the repository's real content files plus small
 * texts, each showing one feature.
 */
using Quirk.Engine.Content;
using Quirk.Testing;
using YamlDotNet.Core;
using YamlDotNet.Core.Events;

namespace Quirk.Engine.Tests.Content;

/// <summary>The quick reader of plain YAML gives YamlDotNet's own events, marks included, or gives up.</summary>
public sealed class PlainYamlTests
{
    /// <summary>
    /// Runs the parser to its end. Malformed text makes it throw, so callers come here only with
    /// text that should parse.
    /// </summary>
    private static List<string> YamlDotNetEvents(string text)
    {
        var parser = new Parser(new StringReader(text));
        var list = new List<string>();
        while (parser.MoveNext()) list.Add(Describe(parser.Current!));
        return list;
    }

    /// <summary>
    /// Gives events a form that compares by value. Scalars carry both marks and collection starts
    /// only the first; end events and those of the stream are compared by type name alone.
    /// </summary>
    private static string Describe(ParsingEvent e) => e switch
    {
        Scalar s => $"scalar [{s.Value}] {s.Style} {s.Start} {s.End}",
        MappingStart m => $"mapping {m.Style} {m.Start}",
        SequenceStart q => $"sequence {q.Style} {q.Start}",
        DocumentStart d => $"document {d.Start}",
        _ => e.GetType().Name,
    };

    private static void AssertSameOrGivenUp(string text, bool plain)
    {
        var quick = PlainYaml.TryParse(text);
        // Checked in both directions: giving up on plain text fails as much as accepting text that
        // should be left alone.
        Assert.Equal(plain, quick is not null);
        if (quick is null) return;
        Assert.Equal(YamlDotNetEvents(text), quick.Select(Describe));
    }

    [Fact]
    public void Every_content_file_is_read_quickly_into_the_events_YamlDotNet_gives()
    {
        var files = Directory.GetFiles(RepoPaths.Content, "*.yaml", SearchOption.AllDirectories);
        // Without this a wrong content path would let the loop pass over nothing and succeed.
        Assert.NotEmpty(files);
        foreach (var file in files)
        {
            var text = File.ReadAllText(file);
            var quick = PlainYaml.TryParse(text);
            // An empty file (comments only) is YamlDotNet's to report.
            if (quick is null && YamlDotNetEvents(text).Count <= 2) continue;
            Assert.True(quick is not null, Path.GetRelativePath(RepoPaths.Content, file) + " is not read quickly");
            Assert.Equal(YamlDotNetEvents(text), quick.Select(Describe));
        }
    }

    /// <summary>
    /// Rows with true must yield equal events, rows with false must yield null. For example, in "a:
    /// b #note" the hash follows a space and starts a comment, so the value is "b", while "c: d#e"
    /// keeps "d#e" whole.
    /// </summary>
    [Theory]
    // Written plainly: read quickly, the same events.
    [InlineData("a: 1\nb:\n  c: [x, y z, \"q\\\"uote\\n\\u00e9\"]\n  d: { e: -2.5, f: [ ] }\n", true)]
    [InlineData("# head\nlist:\n- one # note\n- { k: v }\n-   two  \nnext: a#b, c\n", true)]
    [InlineData("items:\n  - name: A\n    children:\n      - name: B\n        v: 1\n  - name: C\nz: \"\"\n", true)]
    [InlineData("flow: [a,\n  # between\n  b, { c: d,\n    e: f }]\nafter: x\n\n\n", true)]
    [InlineData("\"quoted key\": value\nempty flow: {}\n", true)]
    [InlineData("a: b #note\nc: d#e\n", true)]
    // Anything else is YamlDotNet's: anchors, aliases, tags, block scalars, single quotes, plain scalars
    // over two lines, a colon in a plain scalar, an empty value, tabs, documents, a trailing comma.
    [InlineData("a: &x 1\nb: *x\n", false)]
    [InlineData("a: !tag 1\n", false)]
    [InlineData("a: |\n  text\n", false)]
    [InlineData("a: 'single'\n", false)]
    [InlineData("a: two\n  lines\n", false)]
    [InlineData("url: http://example\n", false)]
    [InlineData("a:\nb: 1\n", false)]
    [InlineData("a:\t1\n", false)]
    [InlineData("---\na: 1\n", false)]
    [InlineData("a: [1, 2,]\n", false)]
    [InlineData("a: \"line\\\nfolded\"\n", false)]
    [InlineData("a: \"one\n  two\"\n", false)]
    [InlineData("\ta: 1\n", false)]
    [InlineData("\uFEFFa: 1\n", false)]
    // Not YAML at all: never taken for plain.
    [InlineData("a: [1, 2\n", false)]
    [InlineData("a: 1\n b: 2\n", false)]
    [InlineData("- a\nb: 1\n", false)]
    public void A_file_is_read_quickly_only_when_written_plainly(string text, bool plain) => AssertSameOrGivenUp(text, plain);

    [Fact]
    public void A_file_nested_past_the_limit_is_left_to_YamlDotNet_whose_reader_refuses_it()
    {
        // The brackets balance, so one level too many is the only reason to give up.
        var deep = "a: " + new string('[', YamlText.MaxDepth + 1) + new string(']', YamlText.MaxDepth + 1) + "\n";
        Assert.Null(PlainYaml.TryParse(deep));
    }
}
