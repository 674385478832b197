/*
 * Walks the text once, left to right, with a single cursor that the nested reader's methods share.
 * TryRead starts it at the root brace; Value picks a method by the next character, and Object and
 * List call Value again with a longer path, so each scalar lands in one dictionary under its full
 * key. Any false return travels straight up and TryRead answers null, on which
 * SettingsTable.AddJson turns to ReadDocument. What is accepted must therefore come out just as
 * SettingsTable.Flatten would give it.
 */
using System.Globalization;
using System.Text;

namespace Quirk.Desktop.Hosting;

/// <summary>
/// Reads a settings file written in plain JSON (objects, lists, strings with the short escapes,
/// numbers, true, false and null) straight into flat settings keys, the way <see cref="SettingsTable"/>
/// flattens a parsed document, without loading a JSON library at start. Anything else (comments,
/// trailing commas, \u escapes, a key given twice, a mistake) it leaves to the full parser, which
/// also words the errors.
/// </summary>
internal static class PlainJson
{
    // Deeper files (no settings file is) go to the full parser.
    private const int MaxDepth = 32;

    /// <summary>The flat keys and values of <paramref name="text"/>, or null when it is not plain JSON.</summary>
    public static Dictionary<string, string?>? TryRead(string text)
    {
        var reader = new Reader(text);
        // Ignores case as SettingsTable does, so "seed" beside "Seed" already counts as a repeated
        // key here. A failed read leaves it partly filled, and it is then dropped.
        var into = new Dictionary<string, string?>(StringComparer.OrdinalIgnoreCase);
        reader.Space();
        if (!reader.At('{') || !reader.Value(null, into, 0)) return null;
        reader.Space();
        // Text after the closing brace makes the whole file not plain.
        return reader.AtEnd ? into : null;
    }

    private sealed class Reader(string text)
    {
        /// <summary>
        /// Index of the next unread character; after a false return it may stand anywhere, so
        /// reading cannot go on from there.
        /// </summary>
        private int at;

        public bool AtEnd => at == text.Length;

        public bool At(char c) => at < text.Length && text[at] == c;

        public void Space()
        {
            while (at < text.Length && text[at] is ' ' or '\t' or '\n' or '\r') at++;
        }

        /// <summary>
        /// Expects the spaces before the value to be skipped already, and on success leaves the
        /// cursor just past it. With path "Window:Width" and the text 540 it stores "540" under
        /// that key.
        /// </summary>
        public bool Value(string? path, Dictionary<string, string?> into, int depth)
        {
            if (at >= text.Length) return false;
            switch (text[at])
            {
                case '{':
                    // The root is tried at depth 0, so 32 nested objects and lists pass and the
                    // 33rd returns false.
                    return depth < MaxDepth && Object(path, into, depth + 1);
                case '[':
                    return depth < MaxDepth && List(path, into, depth + 1);
                case '"':
                    return String(out var s) && Set(path, s, into);
                case 't':
                    // Stores "True", not "true", because JsonElement.ToString gives that in the
                    // full parser; null likewise becomes an empty string.
                    return Word("true") && Set(path, bool.TrueString, into);
                case 'f':
                    return Word("false") && Set(path, bool.FalseString, into);
                case 'n':
                    return Word("null") && Set(path, "", into);
                default:
                    return Number(out var n) && Set(path, n, into);
            }
        }

        /// <summary>
        /// TryAdd returns false on a key already present, which sends a repeated key to the full
        /// parser and its error.
        /// </summary>
        private static bool Set(string? path, string value, Dictionary<string, string?> into) => path is not null && into.TryAdd(path, value);

        private bool Object(string? path, Dictionary<string, string?> into, int depth)
        {
            at++;
            Space();
            if (At('}'))
            {
                at++;
                return Empty(path, into);
            }
            while (true)
            {
                // Also reached after a comma, so a trailing comma fails here: a closing brace is
                // not a quote.
                if (!At('"') || !String(out var name)) return false;
                Space();
                if (!At(':')) return false;
                at++;
                Space();
                if (!Value(path is null ? name : path + SettingsTable.Delimiter + name, into, depth)) return false;
                Space();
                if (At('}'))
                {
                    at++;
                    return true;
                }
                if (!At(',')) return false;
                at++;
                Space();
            }
        }

        private bool List(string? path, Dictionary<string, string?> into, int depth)
        {
            at++;
            Space();
            if (At(']'))
            {
                at++;
                return Empty(path, into);
            }
            for (var index = 0; ; index++)
            {
                // Items are keyed by position: the second item of a list at "A" gets the key
                // "A:1".
                var key = index.ToString(CultureInfo.InvariantCulture);
                if (!Value(path is null ? key : path + SettingsTable.Delimiter + key, into, depth)) return false;
                Space();
                if (At(']'))
                {
                    at++;
                    return true;
                }
                if (!At(',')) return false;
                at++;
                Space();
            }
        }

        // An empty object or list is a key without a value.
        private static bool Empty(string? path, Dictionary<string, string?> into)
        {
            // Assigns where Set would refuse, as the last line of Flatten does, so both readers
            // agree.
            if (path is not null) into[path] = null;
            return true;
        }

        private bool Word(string word)
        {
            // Does not look at what follows the word: in "truex" the caller finds x where it needs
            // a comma or a closing bracket, and fails.
            if (string.CompareOrdinal(text, at, word, 0, word.Length) != 0) return false;
            at += word.Length;
            return true;
        }

        private bool String(out string value)
        {
            value = "";
            // Start of the stretch not yet copied, first set just past the opening quote. Without
            // escapes the value is one slice and no builder is made.
            var start = ++at;
            StringBuilder? built = null;
            while (at < text.Length)
            {
                var c = text[at];
                if (c == '"')
                {
                    value = built is null ? text[start..at] : built.Append(text, start, at - start).ToString();
                    at++;
                    return true;
                }
                if (c < ' ') return false;
                if (c != '\\')
                {
                    at++;
                    continue;
                }
                if (at + 1 >= text.Length) return false;
                var escaped = text[at + 1] switch
                {
                    '"' => '"',
                    '\\' => '\\',
                    '/' => '/',
                    'b' => '\b',
                    'f' => '\f',
                    'n' => '\n',
                    'r' => '\r',
                    't' => '\t',
                    _ => '\0',
                };
                // NUL marks an unknown escape, which works because none of the accepted escapes
                // yields it.
                if (escaped == '\0') return false;
                built ??= new StringBuilder();
                // Copies the stretch before the backslash, then the character meant: for a\nb it
                // appends "a" and a line feed, and "b" follows at the closing quote.
                built.Append(text, start, at - start).Append(escaped);
                at += 2;
                start = at;
            }
            return false;
        }

        // -?(0|[1-9][0-9]*)(.[0-9]+)?([eE][+-]?[0-9]+)?, kept as written.
        private bool Number(out string value)
        {
            value = "";
            var start = at;
            if (At('-')) at++;
            // A leading zero ends the whole part, so 01 stops before the 1 and the caller rejects
            // it.
            if (At('0')) at++;
            else if (!Digits()) return false;
            if (At('.'))
            {
                at++;
                if (!Digits()) return false;
            }
            if (At('e') || At('E'))
            {
                at++;
                if (At('+') || At('-')) at++;
                if (!Digits()) return false;
            }
            value = text[start..at];
            return true;
        }

        private bool Digits()
        {
            var start = at;
            while (at < text.Length && char.IsAsciiDigit(text[at])) at++;
            // False when no digit was read, which is what refuses "1." and "2e".
            return at > start;
        }
    }
}
