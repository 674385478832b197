using System.Buffers.Text;

namespace Quirk.Engine.Diagnostics;

/// <summary>
/// Reads the process's resident memory from /proc/self/status (its anonymous, file-backed and
/// shared parts) without allocating more than the file handle; Linux only, elsewhere the total
/// from the runtime.
/// </summary>
public sealed class ProcessMemory
{
    private readonly byte[] buffer = new byte[8192];

    /// <summary>The resident memory now, split as <see cref="MemorySample"/> describes; <paramref name="gpuBytes"/> as the host counts them.</summary>
    public MemorySample Read(long gpuBytes)
    {
        // What the collector committed at its last collection, or what is in use now if that is more.
        var managed = Math.Max(GC.GetGCMemoryInfo().TotalCommittedBytes, GC.GetTotalMemory(false));
        if (!TryStatus(out var anon, out var file, out var shmem))
        {
            using var me = System.Diagnostics.Process.GetCurrentProcess();
            var total = me.WorkingSet64;
            return new MemorySample(total, 0, managed, gpuBytes, Math.Max(0, total - managed - gpuBytes));
        }
        // Anonymous memory holds the managed heap and, under a software renderer, the GPU's textures.
        return new MemorySample(anon + file + shmem, file + shmem, managed, gpuBytes, Math.Max(0, anon - managed - gpuBytes));
    }

    private bool TryStatus(out long anon, out long file, out long shmem)
    {
        anon = file = shmem = 0;
        if (!OperatingSystem.IsLinux()) return false;
        int n;
        try
        {
            using var handle = File.OpenHandle("/proc/self/status");
            n = RandomAccess.Read(handle, buffer, 0);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
        var text = buffer.AsSpan(0, n);
        return Field(text, "RssAnon:"u8, out anon) & Field(text, "RssFile:"u8, out file) & Field(text, "RssShmem:"u8, out shmem);
    }

    /// <summary>A "Name:   1234 kB" line of the status file, in bytes.</summary>
    internal static bool Field(ReadOnlySpan<byte> text, ReadOnlySpan<byte> name, out long bytes)
    {
        bytes = 0;
        var at = text.IndexOf(name);
        if (at < 0) return false;
        var rest = text[(at + name.Length)..].TrimStart(" \t"u8);
        if (!Utf8Parser.TryParse(rest, out long kb, out _)) return false;
        bytes = kb * 1024;
        return true;
    }
}
