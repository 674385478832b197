/*
 * Checks that preferences survive from one run to the next, and what happens when the file cannot
 * be written or read. The static Prefs serves the first run; NextRun opens another world on the
 * same data folder and returns its store, which reads what is on disk. Tests damage, lock or block
 * the file in between. They share two rules: a failed save leaves the previous file whole, and a
 * file the store could not take in is either moved aside or left untouched.
 */
using System.Text;
using System.Text.Json;
using Quirk.Engine.Core;
using Quirk.Engine.Preferences;
using Quirk.Engine.Tests.Support;

namespace Quirk.Engine.Tests.Preferences;

[Collection(WorldCollection.Name)]
public sealed class PreferenceStoreTests : IDisposable
{
    private readonly TestWorld tw = new();
    /// <summary>
    /// Worlds opened by NextRun, which Dispose closes before tw because they use its data folder
    /// and log sink.
    /// </summary>
    private readonly List<World> reopened = new();

    public void Dispose()
    {
        foreach (var w in reopened) w.Dispose();
        tw.Dispose();
    }

    private string PrefsFile => Path.Combine(tw.DataDir, PreferenceStore.FileName);

    /// <summary>The store as the next run of the game finds it in the same data folder.</summary>
    private PreferenceStore NextRun()
    {
        var w = new World(new WorldOptions
        {
            DataPath = tw.DataDir,
            ContentRoot = tw.World.Options.ContentRoot,
            WallClock = tw.World.WallClock,
        });
        w.Logger.AddSink(tw.LogSink);
        reopened.Add(w);
        return w.Prefs;
    }

    [Fact]
    public void Values_come_back_from_the_file_with_their_kinds()
    {
        Prefs.SetInt("Coins", 50);
        Prefs.SetInt("Debt", -7);
        Prefs.SetFloat("Volume", 3f);
        Prefs.SetFloat("Tenth", 0.1f);
        Prefs.SetFloat("Huge", 1e20f);
        Prefs.SetString("State", "LoginState 状态切换至 HomeState");
        Prefs.SetString("Quote", "say \"hi\"\n");
        Prefs.Save();

        using (var doc = JsonDocument.Parse(File.ReadAllText(PrefsFile, Encoding.UTF8)))
        {
            var root = doc.RootElement;
            Assert.Equal(50, root.GetProperty("Coins").GetInt32());
            // The raw text matters: the ".0" is what tells a whole float from an int when the file
            // is read again.
            Assert.Equal("3.0", root.GetProperty("Volume").GetRawText());
            Assert.Equal(JsonValueKind.Number, root.GetProperty("Tenth").ValueKind);
            Assert.Equal(JsonValueKind.String, root.GetProperty("State").ValueKind);
        }
        // The parser would also accept escaped characters, so the file's text is searched to show
        // that they are written as they are.
        Assert.Contains("状态切换至", File.ReadAllText(PrefsFile, Encoding.UTF8));

        var next = NextRun();
        Assert.Equal((50, -7), (next.GetInt("Coins"), next.GetInt("Debt")));
        Assert.Equal((3f, 0.1f, 1e20f), (next.GetFloat("Volume"), next.GetFloat("Tenth"), next.GetFloat("Huge")));
        Assert.Equal("LoginState 状态切换至 HomeState", next.GetString("State"));
        Assert.Equal("say \"hi\"\n", next.GetString("Quote"));

        // A whole float stays a float through another save.
        next.Save();
        Assert.Equal("3.0", JsonDocument.Parse(File.ReadAllText(PrefsFile)).RootElement.GetProperty("Volume").GetRawText());
    }

    [Fact]
    public void Keys_can_be_asked_for_and_deleted_and_missing_keys_give_the_default()
    {
        Prefs.SetInt("a", 1);
        Prefs.SetString("b", "x");
        Assert.True(Prefs.HasKey("a"));
        Assert.Equal(9, Prefs.GetInt("missing", 9));
        // The key exists but holds an int, so asking for a string gives the default rather than a
        // conversion.
        Assert.Equal("none", Prefs.GetString("a", "none"));
        Prefs.DeleteKey("a");
        Assert.False(Prefs.HasKey("a"));
        Prefs.Save();

        var next = NextRun();
        Assert.Equal(["b"], next.Keys);
        next.DeleteAll();
        Assert.Empty(next.Keys);
    }

    [Fact]
    public void A_crash_between_writing_and_renaming_leaves_the_old_file_whole()
    {
        Prefs.SetInt("Coins", 10);
        Prefs.Save();
        Prefs.SetInt("Coins", 99);
        Prefs.SetString("New", "value");
        // The hook runs once the new content is written but before it takes the old file's place,
        // so throwing here imitates a crash between the two. Save logs the error and does not
        // throw.
        tw.World.Prefs.BeforeReplace = () => throw new IOException("power cut");
        Prefs.Save();

        Assert.Contains(tw.Log, l => l.StartsWith("[error] preferences not saved to ") && l.Contains("power cut"));
        var next = NextRun();
        Assert.Equal(10, next.GetInt("Coins"));
        Assert.False(next.HasKey("New"));

        // The half-written file left behind does not get in the way of the next save.
        next.SetInt("Coins", 11);
        next.Save();
        Assert.Equal(11, NextRun().GetInt("Coins"));
    }

    [Fact]
    public void A_folder_that_takes_no_save_is_logged_once_and_announced_once()
    {
        var announced = 0;
        tw.World.Saves.FirstFailure += () => announced++;
        tw.World.Prefs.BeforeReplace = () => throw new IOException("read-only file system");

        // Every attempt fails and is counted, but only the first is logged and raises the event,
        // so a game that saves often does not flood its log.
        for (var i = 0; i < 5; i++)
        {
            Prefs.SetInt("Coins", i);
            Prefs.Save();
        }

        Assert.Single(tw.Log, l => l.StartsWith("[error] preferences not saved to ") && l.Contains("read-only file system"));
        Assert.Equal(1, announced);
        Assert.True(tw.World.Saves.Failing);
        Assert.Equal(5, tw.World.Saves.Failures);
    }

    [Theory]
    [InlineData("broken json")]
    [InlineData("empty")]
    [InlineData("a list")]
    [InlineData("a flag")]
    [InlineData("broken bytes")]
    public void An_unreadable_file_is_moved_aside_and_the_run_goes_on_with_an_empty_store(string fault)
    {
        // Each fault breaks a different rule: an object never closed, no content at all, a root
        // that is not an object, a value that is neither number nor string, and bytes that are not
        // valid UTF-8. In "a flag" Coins could be read by itself, yet the file is rejected as a
        // whole.
        byte[] bytes = fault switch
        {
            "broken json" => "{\"Coins\": 5"u8.ToArray(),
            "empty" => [],
            "a list" => "[1, 2]"u8.ToArray(),
            "a flag" => "{\"Coins\": 5, \"Sound\": true}"u8.ToArray(),
            _ => [.. "{\"Name\": \""u8, 0xFF, 0xFE, .. "\"}"u8],
        };
        File.WriteAllBytes(PrefsFile, bytes);

        var store = NextRun();
        Assert.Empty(store.Keys);

        var aside = PrefsFile + ".corrupt-20260102T030405Z";
        // The copy must match byte for byte, so that whatever is left in it can still be rescued.
        Assert.Equal(bytes, File.ReadAllBytes(aside));
        Assert.Contains(tw.Log, l => l.StartsWith($"[error] preferences file {PrefsFile} is unreadable") && l.Contains(aside));

        store.SetInt("Coins", 5);
        store.Save();
        Assert.Equal(5, NextRun().GetInt("Coins"));
    }

    [Fact]
    public void An_unreadable_file_that_cannot_be_moved_aside_is_never_overwritten()
    {
        // Damaged at the end, the rest still there for someone to mend.
        var damaged = "{\"Coins\": 40, \"GameNumber\": 7, \"Sound"u8.ToArray();
        File.WriteAllBytes(PrefsFile, damaged);
        // Something already stands where it would be moved to.
        var aside = PrefsFile + ".corrupt-20260102T030405Z";
        // A directory under the target name makes the move fail without needing special file
        // permissions.
        Directory.CreateDirectory(aside);

        var store = NextRun();
        Assert.Empty(store.Keys);
        Assert.Contains(tw.Log, l => l.StartsWith($"[error] preferences file {PrefsFile} is unreadable") && l.Contains("kept as nowhere"));

        store.SetInt("Coins", 0);
        // Three saves leave the damaged bytes in place and log the refusal once.
        for (var i = 0; i < 3; i++) store.Save();
        Assert.Equal(damaged, File.ReadAllBytes(PrefsFile));
        Assert.Single(tw.Log, l => l.StartsWith($"[error] preferences not saved: {PrefsFile} could not be read and is left as it is", StringComparison.Ordinal));

        // Once the way is clear, the next run moves it aside and saves again.
        Directory.Delete(aside);
        var next = NextRun();
        next.SetInt("Coins", 3);
        next.Save();
        Assert.Equal(damaged, File.ReadAllBytes(aside));
        Assert.Equal(3, NextRun().GetInt("Coins"));
    }

    [Fact]
    public void A_file_that_cannot_be_read_is_never_overwritten()
    {
        File.WriteAllText(PrefsFile, "{\"Coins\": 40}");
        PreferenceStore store;
        // Holding the file open with no sharing makes the store's read fail, although the content
        // is sound.
        using (new FileStream(PrefsFile, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
        {
            store = NextRun();
            Assert.False(store.HasKey("Coins"));
        }
        Assert.Contains(tw.Log, l => l.StartsWith($"[error] preferences file {PrefsFile} could not be read"));

        store.SetInt("Coins", 0);
        // The lock is gone by now, so the refusal comes from the store remembering that its read
        // failed. Saving would replace 40 with 0, a value set without knowledge of the old one.
        store.Save();
        store.Save();
        // A new run reads the file afresh and finds the coins still there.
        Assert.Equal(40, NextRun().GetInt("Coins"));
        Assert.Single(tw.Log, l => l.StartsWith("[error] preferences not saved"));
    }
}
