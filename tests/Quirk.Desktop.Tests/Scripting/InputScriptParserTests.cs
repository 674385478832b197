/*
 * Checks the text format of input scripts, in which each line holds a time, an event and its
 * arguments. Parse turns the text into a list of ScriptEvents or throws an InputScriptException
 * that points at the bad line. ParseFile reads the text from disk, and trouble with the file
 * itself is a UsageException that names the --input option.
 */
using System.Numerics;
using Quirk.Desktop.Scripting;
using Quirk.Engine.InputSystem;

namespace Quirk.Desktop.Tests.Scripting;

public class InputScriptParserTests
{
    [Fact]
    public void Reads_every_event_kind_with_comments_blank_lines_and_equal_times()
    {
        var text = "# a drag, then a pinch\r\n"
                   + "\n"
                   + "0   down 540 960\r\n"
                   + "0.5\tmove 600.5 1000   # halfway\n"
                   + "0.5 down2 100 200\n"
                   + "1 move2 0 1920\n"
                   + "1.25 up2\n"
                   + "2 up\n"
                   + "   \n"
                   + "2 key Escape\n";

        var script = InputScriptParser.Parse("drag.txt", text);

        Assert.Equal("drag.txt", script.Name);
        // An up line has no position, so the event carries the finger's last one: up2 ends at
        // 0,1920, where move2 left it. Finger numbers start at 0, so down2 is finger 1. A key line
        // gives two events, press and release, with the same line number and time.
        Assert.Equal(
            [
                new ScriptEvent(3, 0, InputEvent.Down(0, new Vector2(540, 960))),
                new ScriptEvent(4, 0.5, InputEvent.Move(0, new Vector2(600.5f, 1000))),
                new ScriptEvent(5, 0.5, InputEvent.Down(1, new Vector2(100, 200))),
                new ScriptEvent(6, 1, InputEvent.Move(1, new Vector2(0, 1920))),
                new ScriptEvent(7, 1.25, InputEvent.Up(1, new Vector2(0, 1920))),
                new ScriptEvent(8, 2, InputEvent.Up(0, new Vector2(600.5f, 1000))),
                new ScriptEvent(10, 2, InputEvent.KeyDown("Escape")),
                new ScriptEvent(10, 2, InputEvent.KeyUp("Escape")),
            ],
            script.Events);
    }

    /// <summary>
    /// Each message has the form file:line: problem: text, with the whole line quoted, its comment
    /// included. Times are plain decimals, neither negative nor with an exponent, and may repeat
    /// but not go back. A finger must be down before it moves or lifts, and cannot go down twice;
    /// each finger is tracked on its own. Key names must match in case, and a number is not
    /// accepted for one.
    /// </summary>
    [Theory]
    [InlineData("0 down 1 1\n0.5 tap 1 1", "s.txt:2: unknown event 'tap': 0.5 tap 1 1")]
    [InlineData("x down 1 1", "s.txt:1: 'x' is not a time in seconds: x down 1 1")]
    [InlineData("-1 down 1 1", "s.txt:1: '-1' is not a time in seconds: -1 down 1 1")]
    [InlineData("1e2 up", "s.txt:1: '1e2' is not a time in seconds: 1e2 up")]
    [InlineData("1 down 5 5\n\n0.5 up # late", "s.txt:3: time goes backwards (0.5 after 1): 0.5 up # late")]
    [InlineData("1   # nothing", "s.txt:1: an event is missing after the time: 1   # nothing")]
    [InlineData("1 down 5", "s.txt:1: 'down' takes X and Y: 1 down 5")]
    [InlineData("1 move 5 5 5", "s.txt:1: 'move' takes X and Y: 1 move 5 5 5")]
    [InlineData("1 down abc 5", "s.txt:1: X 'abc' is not a number: 1 down abc 5")]
    [InlineData("1 down NaN 5", "s.txt:1: X 'NaN' is not a number: 1 down NaN 5")]
    [InlineData("1 down 1081 5", "s.txt:1: X 1081 is outside the screen (0 to 1080): 1 down 1081 5")]
    [InlineData("1 move2 5 -1", "s.txt:1: Y -1 is outside the screen (0 to 1920): 1 move2 5 -1")]
    [InlineData("1 up", "s.txt:1: the first finger is not down: 1 up")]
    [InlineData("1 move 5 5", "s.txt:1: the first finger is not down: 1 move 5 5")]
    [InlineData("1 down 1 1\n2 up2", "s.txt:2: the second finger is not down: 2 up2")]
    [InlineData("1 down 1 1\n2 down 2 2", "s.txt:2: the first finger is already down: 2 down 2 2")]
    [InlineData("1 down 1 1\n2 up now", "s.txt:2: 'up' takes nothing after it: 2 up now")]
    [InlineData("1 key", "s.txt:1: 'key' takes one key name: 1 key")]
    [InlineData("1 key a-b", "s.txt:1: 'a-b' is not a key name: 1 key a-b")]
    [InlineData("1 key NoSuchKey", "s.txt:1: 'NoSuchKey' is not a key name: 1 key NoSuchKey")]
    [InlineData("1 key 27", "s.txt:1: '27' is not a key name: 1 key 27")]
    [InlineData("1 key escape", "s.txt:1: 'escape' is not a key name: 1 key escape")]
    public void Rejects_bad_lines_naming_file_line_and_text(string text, string message)
    {
        var e = Assert.Throws<InputScriptException>(() => InputScriptParser.Parse("s.txt", text));
        Assert.Equal(message, e.Message);
    }

    [Fact]
    public void An_endless_or_huge_file_is_refused_instead_of_read_whole()
    {
        // /dev/zero never ends, so the read itself has to stop at the limit; this test needs a
        // system that has that device.
        var e = Assert.Throws<UsageException>(() => InputScriptParser.ParseFile("/dev/zero"));
        Assert.Equal("--input: /dev/zero is larger than 16 MB", e.Message);
    }

    [Fact]
    public void A_missing_file_is_a_usage_error_naming_it()
    {
        var path = Path.Combine(Path.GetTempPath(), "quirk-no-such-script.txt");
        var e = Assert.Throws<UsageException>(() => InputScriptParser.ParseFile(path));
        // Only the start is compared; the reason that follows the path is left open.
        Assert.StartsWith($"--input: cannot read {path}: ", e.Message);
    }
}
