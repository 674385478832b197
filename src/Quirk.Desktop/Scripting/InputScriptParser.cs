using System.Globalization;
using System.Numerics;
using Microsoft.Xna.Framework.Input;
using Quirk.Engine.Core;
using Quirk.Engine.InputSystem;

namespace Quirk.Desktop.Scripting;

/// <summary>
/// Reads input scripts: one event a line, "SECONDS down X Y", "SECONDS move X Y", "SECONDS up",
/// "down2", "move2", "up2" for the second finger, "SECONDS key NAME" (a press). X and Y are pixels of the
/// 1080 x 1920 reference screen, origin bottom-left. "#" starts a comment; times never go back.
/// </summary>
public static class InputScriptParser
{
    /// <summary>The largest script read; a longer file (or an endless one, like /dev/zero) is refused.</summary>
    public const int MaxBytes = 16 << 20;

    /// <exception cref="UsageException">The file cannot be read, is too large, or one of its lines is bad.</exception>
    public static InputScript ParseFile(string path)
    {
        string text;
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
            var buffer = new byte[64 * 1024];
            using var bytes = new MemoryStream();
            int n;
            while ((n = stream.Read(buffer, 0, buffer.Length)) > 0)
            {
                if (bytes.Length + n > MaxBytes) throw new UsageException($"--input: {path} is larger than {MaxBytes >> 20} MB");
                bytes.Write(buffer, 0, n);
            }
            bytes.Position = 0;
            using var reader = new StreamReader(bytes);
            text = reader.ReadToEnd();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new UsageException($"--input: cannot read {path}: {e.Message}");
        }
        return Parse(path, text);
    }

    /// <summary>Whether <paramref name="name"/> is a key the window knows (MonoGame's key names: A, D1, Escape, F11...).</summary>
    public static bool IsKeyName(string name)
        => name.Length > 0 && !char.IsAsciiDigit(name[0]) && Enum.TryParse<Keys>(name, ignoreCase: false, out var key) && Enum.IsDefined(key) && key != Keys.None;

    /// <exception cref="InputScriptException">A line that is not an event, or one that breaks the order.</exception>
    public static InputScript Parse(string name, string text)
    {
        var events = new List<ScriptEvent>();
        var down = new bool[2];
        var last = new Vector2[2];
        var lastTime = 0.0;
        var lines = text.Split('\n');
        for (var n = 1; n <= lines.Length; n++)
        {
            var raw = lines[n - 1].TrimEnd('\r');
            var hash = raw.IndexOf('#');
            var fields = (hash < 0 ? raw : raw[..hash]).Split([' ', '\t'], StringSplitOptions.RemoveEmptyEntries);
            if (fields.Length == 0) continue;

            InputScriptException Bad(string reason) => new(name, n, reason, raw.Trim());

            if (!double.TryParse(fields[0], NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var time) || !double.IsFinite(time))
                throw Bad($"'{fields[0]}' is not a time in seconds");
            if (time < lastTime)
                throw Bad($"time goes backwards ({fields[0]} after {lastTime.ToString(CultureInfo.InvariantCulture)})");
            lastTime = time;
            if (fields.Length == 1) throw Bad("an event is missing after the time");

            var verb = fields[1];
            var finger = verb.EndsWith('2') ? 1 : 0;
            var which = finger == 0 ? "first" : "second";
            var produced = new List<InputEvent>(2);
            switch (verb)
            {
                case "down" or "down2" or "move" or "move2":
                    if (fields.Length != 4) throw Bad($"'{verb}' takes X and Y");
                    var p = new Vector2(Coordinate(fields[2], "X", ScreenInfo.ReferenceWidth, Bad), Coordinate(fields[3], "Y", ScreenInfo.ReferenceHeight, Bad));
                    if (verb.StartsWith("down", StringComparison.Ordinal))
                    {
                        if (down[finger]) throw Bad($"the {which} finger is already down");
                        down[finger] = true;
                        produced.Add(InputEvent.Down(finger, p));
                    }
                    else
                    {
                        if (!down[finger]) throw Bad($"the {which} finger is not down");
                        produced.Add(InputEvent.Move(finger, p));
                    }
                    last[finger] = p;
                    break;
                case "up" or "up2":
                    if (fields.Length != 2) throw Bad($"'{verb}' takes nothing after it");
                    if (!down[finger]) throw Bad($"the {which} finger is not down");
                    down[finger] = false;
                    produced.Add(InputEvent.Up(finger, last[finger]));
                    break;
                case "key":
                    if (fields.Length != 3) throw Bad("'key' takes one key name");
                    if (!fields[2].All(c => char.IsAsciiLetterOrDigit(c) || c == '_') || !IsKeyName(fields[2])) throw Bad($"'{fields[2]}' is not a key name");
                    // A press: down in one frame, up in the next.
                    produced.Add(InputEvent.KeyDown(fields[2]));
                    produced.Add(InputEvent.KeyUp(fields[2]));
                    break;
                default:
                    throw Bad($"unknown event '{verb}'");
            }
            foreach (var one in produced) events.Add(new ScriptEvent(n, time, one));
        }
        return new InputScript(name, events);
    }

    private static float Coordinate(string text, string axis, int size, Func<string, Exception> bad)
    {
        if (!double.TryParse(text, NumberStyles.AllowDecimalPoint | NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v) || !double.IsFinite(v))
            throw bad($"{axis} '{text}' is not a number");
        if (v < 0 || v > size)
            throw bad($"{axis} {text} is outside the screen (0 to {size})");
        return (float)v;
    }
}
