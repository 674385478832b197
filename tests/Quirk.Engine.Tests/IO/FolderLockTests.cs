/*
 * Checks how FolderLock decides whether a data folder is held, in use or not writable. Each test
 * works in its own new folder and takes the lock on it, often twice, since a second take while the
 * first holder is undisposed stands for another run. Disposing the holder releases the lock.
 */
using Quirk.Engine.IO;
using Quirk.Testing;

namespace Quirk.Engine.Tests.IO;

public sealed class FolderLockTests : IDisposable
{
    private const string Name = "quirk.lock";
    /// <summary>
    /// Fixed, so that the time stamp in the name of a file set aside can be written out in the
    /// expected note.
    /// </summary>
    private static readonly DateTime Now = new(2026, 1, 2, 3, 4, 5, DateTimeKind.Utc);
    private readonly string dir = WorldHarness.NewDataDir();

    public FolderLockTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        // A folder that cannot be removed must not fail a test that has otherwise passed.
        try { Directory.Delete(dir, true); }
        catch (IOException) { }
    }

    private string LockFile => Path.Combine(dir, Name);

    private FolderLock.Outcome Take(out IDisposable? held) => FolderLock.Take(dir, Name, Now, out held, out _);

    [Fact]
    public void Only_a_live_holder_makes_the_folder_in_use_and_the_lock_file_goes_with_it()
    {
        Assert.Equal(FolderLock.Outcome.Held, Take(out var first));
        Assert.Equal(FolderLock.Outcome.InUse, Take(out var second));
        Assert.Null(second);

        first!.Dispose();
        Assert.False(File.Exists(LockFile));
        Assert.Equal(FolderLock.Outcome.Held, Take(out var third));
        third!.Dispose();
    }

    [Fact]
    public void A_lock_file_left_by_a_killed_run_is_taken_over()
    {
        // The file exists but nobody holds it, so its mere presence must not count as a live
        // holder.
        File.WriteAllText(LockFile, "");
        Assert.Equal(FolderLock.Outcome.Held, Take(out var held));
        held!.Dispose();
    }

    [Theory]
    [InlineData("a folder", "a folder")]
    [InlineData("a dangling link", "a link")]
    [InlineData("a link to a device", "a link")]
    [InlineData("a pipe", "a pipe")]
    public void Something_else_in_the_lock_files_place_is_set_aside_and_the_lock_taken(string what, string kind)
    {
        OddFiles.Make(what, LockFile);

        var outcome = FolderLock.Take(dir, Name, Now, out var held, out var note);

        Assert.Equal(FolderLock.Outcome.Held, outcome);
        Assert.Equal($"lock file {LockFile} was {kind}, not a regular file; kept as {LockFile}.corrupt-20260102T030405Z", note);
        // With the odd entry moved away, the lock is a working one: a second take is refused.
        Assert.Equal(FolderLock.Outcome.InUse, Take(out _));
        held!.Dispose();
    }

    [SkippableFact]
    public void A_folder_that_takes_no_writes_needs_no_lock_unless_a_live_run_took_it_before()
    {
        // A run that ended by a kill left its lock file; the folder is read-only now.
        File.WriteAllText(LockFile, "");
        using var view = Mount.ReadOnlyView(dir, out var why);
        // Where no read-only view can be made the test is skipped with the reason, not failed.
        Skip.If(view is null, why);

        Assert.Equal(FolderLock.Outcome.NotWritable, FolderLock.Take(view.Path, Name, Now, out var none, out _));
        Assert.Null(none);

        // A run still holds the folder through its writable path.
        Assert.Equal(FolderLock.Outcome.Held, Take(out var live));
        // The holder is seen through the read-only path as well, and being in use takes precedence
        // over being not writable.
        Assert.Equal(FolderLock.Outcome.InUse, FolderLock.Take(view.Path, Name, Now, out _, out _));
        live!.Dispose();
    }
}
