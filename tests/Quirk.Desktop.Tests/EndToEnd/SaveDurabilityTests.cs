using System.Diagnostics;
using System.Text.RegularExpressions;
using Quirk.Desktop.Tests.Support;

namespace Quirk.Desktop.Tests.EndToEnd;

/// <summary>
/// What the saves ask of the disk, watched with strace: a power cut must keep the old file or the
/// new one whole, so each save is flushed, renamed over the old file, and then the folder is
/// flushed too, or the rename itself may be lost.
/// </summary>
public sealed partial class SaveDurabilityTests : IDisposable
{
    private readonly TempDir dir = new();

    public void Dispose() => dir.Dispose();

    [SkippableFact]
    public void Every_save_flushes_the_new_file_before_the_rename_and_the_folder_after_it()
    {
        var data = dir["data"];
        var psi = new ProcessStartInfo("strace") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-f", "-ff", "-qq", "-e", "trace=rename,renameat,renameat2,openat,fsync", "-o", dir["trace"],
                     "dotnet", Path.Combine(AppContext.BaseDirectory, "Quirk.Desktop.dll"), "--headless", "--autoplay", "--levels", "1", "--offline", "--data-dir", data })
            psi.ArgumentList.Add(a);
        psi.Environment["QUIRK_SERVICES__ENABLED"] = "false";
        Process p;
        try
        {
            p = Process.Start(psi)!;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            throw new SkipException("strace (Debian's package strace) is needed to watch what the saves ask of the disk");
        }
        using (p)
        {
            // The game's log is not looked at; it is only read so the program never waits on it.
            _ = p.StandardOutput.ReadToEndAsync();
            var errors = p.StandardError.ReadToEnd();
            Assert.True(p.WaitForExit(TimeSpan.FromMinutes(2)));
            Skip.If(p.ExitCode != 0 && errors.Contains("ptrace", StringComparison.Ordinal), "strace may not trace here: " + errors.Trim());
            Assert.True(p.ExitCode == 0, errors);
        }

        var renames = 0;
        foreach (var thread in Directory.GetFiles(dir.Path, "trace.*"))
        {
            var calls = File.ReadAllLines(thread);
            for (var i = 0; i < calls.Length; i++)
            {
                var rename = Rename().Match(calls[i]);
                // The saves in the data folder (pictures cached below it may be drawn again).
                if (!rename.Success || Path.GetDirectoryName(rename.Groups[1].Value) != data) continue;
                renames++;
                // Before it: the new file written and flushed.
                var temp = Regex.Escape(calls[i][(calls[i].IndexOf('"') + 1)..calls[i].IndexOf('"', calls[i].IndexOf('"') + 1)]);
                var written = calls.Take(i).Select(c => Regex.Match(c, $"^openat\\(AT_FDCWD, \"{temp}\", O_WRONLY\\|O_CREAT[^)]*\\) = (\\d+)")).LastOrDefault(m => m.Success);
                Assert.True(written is not null, $"no new file written before {calls[i]}");
                Assert.Contains(calls.Take(i).SkipWhile(c => !written.Value.Equals(c[..Math.Min(c.Length, written.Value.Length)], StringComparison.Ordinal)),
                    c => c.StartsWith($"fsync({written.Groups[1].Value})", StringComparison.Ordinal) && c.EndsWith("= 0"));
                // Next on the same thread: the folder opened and flushed.
                var folder = Regex.Escape(Path.GetDirectoryName(rename.Groups[1].Value)!);
                var opened = calls.Skip(i + 1).Take(2).Select(c => Regex.Match(c, $"^openat\\(AT_FDCWD, \"{folder}\", [^)]*O_DIRECTORY[^)]*\\) = (\\d+)")).FirstOrDefault(m => m.Success);
                Assert.True(opened is not null, $"no flush of the folder after {calls[i]}");
                Assert.Contains(calls.Skip(i + 2).Take(2), c => c.StartsWith($"fsync({opened.Groups[1].Value})", StringComparison.Ordinal) && c.EndsWith("= 0"));
            }
        }
        // The preferences and the catalogue, at least.
        Assert.True(renames >= 4, $"{renames} saves seen");
    }

    [GeneratedRegex("^rename(?:at2?)?\\((?:AT_FDCWD, )?\"[^\"]*\", (?:AT_FDCWD, )?\"([^\"]*)\"")]
    private static partial Regex Rename();
}
