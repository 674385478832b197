using YamlDotNet.Core;
using YamlDotNet.Core.Events;

namespace Quirk.Engine.Content;

/// <summary>
/// A quick reader of the plain YAML that content is written in: block mappings and lists, flow
/// mappings and lists (over several lines too), plain and double-quoted one-line scalars and
/// comments. It gives the same parsing events, marks included, as YamlDotNet's parser gives for such
/// a file, several times faster; for anything else (anchors, tags, block scalars, single quotes,
/// scalars over several lines, tabs, documents, odd indentation, an error) it gives up, and the file
/// is read by YamlDotNet itself.
/// </summary>
internal sealed class PlainYaml
{
    private sealed class Unsupported(string where) : Exception(where);

    /// <summary>Where the reader gave up, for a look in a debugger.</summary>
    private Unsupported Stop() => new($"line {line}, column {i - lineStart + 1}");

    /// <summary>Where the reader gives up on <paramref name="text"/>, or null when it reads it (tests).</summary>
    internal static string? GivesUpAt(string text)
    {
        var reader = new PlainYaml(text);
        try
        {
            reader.Document();
            return null;
        }
        catch (Unsupported e)
        {
            return e.Message;
        }
    }

    private const string Indicators = "-?:,[]{}#&*!|>'\"%@`";

    // The same as AnchorName.Empty, without the static constructor that builds its name pattern.
    private static readonly AnchorName NoAnchor = default;

    private readonly string s;
    private readonly List<ParsingEvent> events = new();
    private int i, line = 1, lineStart, depth;

    private PlainYaml(string text) => s = text;

    /// <summary>The file's events, or null when it is not written in the plain subset.</summary>
    public static List<ParsingEvent>? TryParse(string text)
    {
        if (text.AsSpan().IndexOfAny('\t', '\r', '\uFEFF') >= 0) return null;
        var reader = new PlainYaml(text);
        try
        {
            reader.Document();
            return reader.events;
        }
        catch (Unsupported)
        {
            return null;
        }
    }

    private Mark At(int index) => new(index, line, index - lineStart + 1);

    private bool End => i >= s.Length;

    private char C => s[i];

    private void Document()
    {
        var start = At(0);
        events.Add(new StreamStart(start, start));
        if (!SkipBlankLines()) throw Stop();
        var doc = At(i);
        events.Add(new DocumentStart(null, null, true, doc, doc));
        BlockNode(Column);
        if (SkipBlankLines()) throw Stop();
        var end = At(i);
        events.Add(new DocumentEnd(true, end, end));
        events.Add(new StreamEnd(end, end));
    }

    private int Column => i - lineStart;

    private void NewLine()
    {
        i++;
        line++;
        lineStart = i;
    }

    /// <summary>Skips empty lines and lines of comments (from the end of a line); true when content follows, at its first character.</summary>
    private bool SkipBlankLines()
    {
        while (true)
        {
            while (!End && C == ' ') i++;
            if (End) return false;
            if (C == '#')
                while (!End && C != '\n') i++;
            if (End) return false;
            if (C != '\n')
            {
                // Document markers and directives stand at the start of a line.
                if (Column == 0 && (C == '%' || StartsWith("---") || StartsWith("..."))) throw Stop();
                return true;
            }
            NewLine();
        }
    }

    private bool StartsWith(string what) => string.CompareOrdinal(s, i, what, 0, what.Length) == 0;

    /// <summary>After a value: spaces, maybe a comment, then the end of the line.</summary>
    private void EndOfLine()
    {
        var spaced = false;
        while (!End && C == ' ')
        {
            i++;
            spaced = true;
        }
        if (!End && C == '#' && spaced)
            while (!End && C != '\n') i++;
        if (!End && C != '\n') throw Stop();
    }

    private void Deeper()
    {
        if (++depth > YamlText.MaxDepth) throw Stop();
    }

    private bool AtDash => C == '-' && (i + 1 == s.Length || s[i + 1] is ' ' or '\n');

    private void BlockNode(int indent)
    {
        if (AtDash) BlockSequence(indent);
        else if (KeyAhead()) BlockMapping(indent);
        else throw Stop();
    }

    /// <summary>Whether the line from here starts with a key and its colon.</summary>
    private bool KeyAhead()
    {
        var j = i;
        if (j < s.Length && s[j] is '{' or '[') return false;
        if (j < s.Length && s[j] == '"')
        {
            j++;
            while (j < s.Length && s[j] != '"' && s[j] != '\n') j += s[j] == '\\' ? 2 : 1;
            if (j >= s.Length || s[j] != '"') return false;
            j++;
            return j < s.Length && s[j] == ':';
        }
        for (; j < s.Length && s[j] != '\n'; j++)
        {
            if (s[j] == ':' && (j + 1 == s.Length || s[j + 1] is ' ' or '\n')) return true;
            if (s[j] == '#' && j > i && s[j - 1] == ' ') return false;
        }
        return false;
    }

    private void BlockMapping(int indent)
    {
        Deeper();
        var start = At(i);
        events.Add(new MappingStart(NoAnchor, TagName.Empty, true, MappingStyle.Block, start, start));
        while (true)
        {
            Key();
            if (End || C != ':') throw Stop();
            i++;
            if (!End && C != ' ' && C != '\n') throw Stop();
            while (!End && C == ' ') i++;
            if (End || C == '\n' || C == '#')
            {
                // The value is on the lines below: a mapping further in, or a list there or at the key's own column.
                EndOfLine();
                if (!SkipBlankLines()) throw Stop();
                if (Column > indent) BlockNode(Column);
                else if (Column == indent && AtDash) BlockSequence(indent);
                else throw Stop();
            }
            else
            {
                InlineValue();
                EndOfLine();
            }
            if (!SkipBlankLines() || Column < indent) break;
            if (Column > indent || AtDash) throw Stop();
        }
        var end = At(i);
        events.Add(new MappingEnd(end, end));
        depth--;
    }

    private void BlockSequence(int indent)
    {
        Deeper();
        var start = At(i);
        events.Add(new SequenceStart(NoAnchor, TagName.Empty, true, SequenceStyle.Block, start, start));
        while (true)
        {
            i++;
            while (!End && C == ' ') i++;
            if (End || C == '\n' || C == '#') throw Stop();
            if (AtDash) throw Stop();
            if (KeyAhead()) BlockMapping(Column);
            else
            {
                InlineValue();
                EndOfLine();
            }
            if (!SkipBlankLines() || Column < indent) break;
            if (Column == indent)
            {
                if (AtDash) continue;
                break;
            }
            throw Stop();
        }
        var end = At(i);
        events.Add(new SequenceEnd(end, end));
        depth--;
    }

    private void Key()
    {
        if (C == '"') Quoted();
        else Plain(flow: false, key: true);
    }

    private void InlineValue()
    {
        switch (C)
        {
            case '{': FlowMapping(); break;
            case '[': FlowSequence(); break;
            case '"': Quoted(); break;
            default: Plain(flow: false, key: false); break;
        }
    }

    private void FlowValue()
    {
        switch (C)
        {
            case '{': FlowMapping(); break;
            case '[': FlowSequence(); break;
            case '"': Quoted(); break;
            default: Plain(flow: true, key: false); break;
        }
    }

    /// <summary>Spaces, line ends and comments inside a flow collection; its end must follow.</summary>
    private void SkipFlowSpace()
    {
        while (!End)
        {
            if (C == ' ') i++;
            else if (C == '\n') NewLine();
            else if (C == '#' && (i == lineStart || s[i - 1] == ' ' || s[i - 1] == '\n'))
                while (!End && C != '\n') i++;
            else return;
        }
        throw Stop();
    }

    private void FlowSequence()
    {
        Deeper();
        var start = At(i);
        events.Add(new SequenceStart(NoAnchor, TagName.Empty, true, SequenceStyle.Flow, start, start));
        i++;
        SkipFlowSpace();
        if (C != ']')
        {
            while (true)
            {
                FlowValue();
                SkipFlowSpace();
                if (C == ']') break;
                if (C != ',') throw Stop();
                i++;
                SkipFlowSpace();
                if (C == ']') throw Stop();
            }
        }
        var end = At(i);
        i++;
        events.Add(new SequenceEnd(end, end));
        depth--;
    }

    private void FlowMapping()
    {
        Deeper();
        var start = At(i);
        events.Add(new MappingStart(NoAnchor, TagName.Empty, true, MappingStyle.Flow, start, start));
        i++;
        SkipFlowSpace();
        if (C != '}')
        {
            while (true)
            {
                if (C == '"') Quoted();
                else Plain(flow: true, key: true);
                if (End || C != ':') throw Stop();
                i++;
                if (End || (C != ' ' && C != '\n')) throw Stop();
                SkipFlowSpace();
                if (C is ',' or '}') throw Stop();
                FlowValue();
                SkipFlowSpace();
                if (C == '}') break;
                if (C != ',') throw Stop();
                i++;
                SkipFlowSpace();
                if (C == '}') throw Stop();
            }
        }
        var end = At(i);
        i++;
        events.Add(new MappingEnd(end, end));
        depth--;
    }

    /// <summary>A plain scalar on one line; a key ends at its colon.</summary>
    private void Plain(bool flow, bool key)
    {
        var first = C;
        if (Indicators.Contains(first) && !(first == '-' && i + 1 < s.Length && (char.IsAsciiDigit(s[i + 1]) || s[i + 1] == '.')))
            throw Stop();
        var from = i;
        var last = i;
        for (; !End; i++)
        {
            var c = C;
            if (c == '\n') break;
            if (c == ':')
            {
                if (key && (i + 1 == s.Length || s[i + 1] is ' ' or '\n')) break;
                throw Stop();
            }
            if (c == '#' && s[i - 1] == ' ') break;
            if (flow && c is ',' or '[' or ']' or '{' or '}') break;
            if (c != ' ') last = i + 1;
        }
        if (last == from) throw Stop();
        var value = s[from..last];
        events.Add(new Scalar(NoAnchor, TagName.Empty, value, ScalarStyle.Plain, true, false, At(from), At(last)));
        i = last;
    }

    /// <summary>A double-quoted scalar on one line, with the common escapes.</summary>
    private void Quoted()
    {
        var from = i;
        i++;
        var sb = new System.Text.StringBuilder();
        while (true)
        {
            if (End || C == '\n') throw Stop();
            var c = C;
            if (c == '"') break;
            if (c == '\\')
            {
                if (i + 1 >= s.Length) throw Stop();
                var e = s[i + 1];
                switch (e)
                {
                    case '"': sb.Append('"'); break;
                    case '\\': sb.Append('\\'); break;
                    case '/': sb.Append('/'); break;
                    case 'n': sb.Append('\n'); break;
                    case 't': sb.Append('\t'); break;
                    case 'u':
                        if (i + 6 > s.Length || !ushort.TryParse(s.AsSpan(i + 2, 4), System.Globalization.NumberStyles.AllowHexSpecifier, null, out var code)
                            || char.IsSurrogate((char)code)) throw Stop();
                        sb.Append((char)code);
                        i += 4;
                        break;
                    default: throw Stop();
                }
                i += 2;
                continue;
            }
            sb.Append(c);
            i++;
        }
        i++;
        events.Add(new Scalar(NoAnchor, TagName.Empty, sb.ToString(), ScalarStyle.DoubleQuoted, false, true, At(from), At(i)));
    }

    /// <summary>The events, for a reader of them.</summary>
    internal sealed class Replay(List<ParsingEvent> list) : IParser
    {
        private int next;

        public ParsingEvent? Current { get; private set; }

        public bool MoveNext()
        {
            if (next >= list.Count) return false;
            Current = list[next++];
            return true;
        }
    }
}
