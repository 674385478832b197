using System.Buffers;
using System.Buffers.Binary;
using System.Runtime.InteropServices;
using Quirk.Engine.IO;
using Quirk.Engine.Rendering;

namespace Quirk.Engine.Content;

/// <summary>
/// Pixels on disk, run-length coded: "QPX1", width, height, then blocks until the pixels are all
/// there, each a count (7 bits a byte, low first) whose lowest bit says whether one colour repeats
/// (then the colour follows) or that many colours follow as they are. Flat pictures shrink to a
/// small part of their size and read back at memory speed. A file that is short, long or
/// otherwise wrong reads as missing.
/// </summary>
internal static class PixelRunFile
{
    private static ReadOnlySpan<byte> Magic => "QPX1"u8;

    /// <summary>The longest file a picture of this size can take: every pixel written as it is, behind a count each.</summary>
    public static long MaxBytes(int width, int height) => 16 + 9L * width * height;

    /// <summary>The pixels, or null when the file is missing or not exactly a picture of this size.</summary>
    public static Color32[]? TryRead(string path, int width, int height)
    {
        byte[] bytes;
        try
        {
            bytes = RegularFile.ReadAllBytes(path, MaxBytes(width, height));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        var pixels = Decode(bytes, width, height);
        if (pixels is null) TryDelete(path);
        return pixels;
    }

    /// <summary>
    /// Reads the file into a buffer rented from the shared pool (the caller returns it); null when
    /// the file is missing or not exactly a picture of this size. Nothing is left for the collector.
    /// </summary>
    public static Color32[]? TryReadPooled(string path, int width, int height)
    {
        byte[]? bytes = null;
        Color32[]? pixels = null;
        try
        {
            int length;
            using (var stream = RegularFile.OpenRead(path, MaxBytes(width, height)))
            {
                if (stream.Length > int.MaxValue) return null;
                length = (int)stream.Length;
                bytes = ArrayPool<byte>.Shared.Rent(length);
                stream.ReadExactly(bytes, 0, length);
            }
            pixels = PixelBuffers.Rent(width * height);
            if (DecodeInto(bytes.AsSpan(0, length), width, height, pixels)) return Keep(ref pixels);
            TryDelete(path);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        finally
        {
            if (bytes is not null) ArrayPool<byte>.Shared.Return(bytes);
            if (pixels is not null) PixelBuffers.Return(pixels);
        }

        static Color32[] Keep(ref Color32[]? rented)
        {
            var kept = rented!;
            rented = null;
            return kept;
        }
    }

    public static Color32[]? Decode(ReadOnlySpan<byte> bytes, int width, int height)
    {
        var total = (long)width * height;
        if (total <= 0 || total > int.MaxValue) return null;
        var pixels = new Color32[total];
        return DecodeInto(bytes, width, height, pixels) ? pixels : null;
    }

    /// <summary>Decodes into the first width x height pixels of <paramref name="pixels"/>; false when the bytes are not such a picture.</summary>
    public static bool DecodeInto(ReadOnlySpan<byte> bytes, int width, int height, Span<Color32> pixels)
    {
        if (bytes.Length < 12 || !bytes[..4].SequenceEqual(Magic)) return false;
        if (BinaryPrimitives.ReadInt32LittleEndian(bytes[4..]) != width || BinaryPrimitives.ReadInt32LittleEndian(bytes[8..]) != height) return false;
        var total = (long)width * height;
        if (total <= 0 || total > pixels.Length) return false;
        var target = pixels[..(int)total];
        var at = 12;
        var filled = 0;
        while (filled < target.Length)
        {
            if (!ReadCount(bytes, ref at, out var tagged)) return false;
            var run = (tagged & 1) != 0;
            var n = tagged >> 1;
            if (n <= 0 || n > target.Length - filled) return false;
            if (run)
            {
                if (bytes.Length - at < 4) return false;
                target.Slice(filled, (int)n).Fill(MemoryMarshal.Read<Color32>(bytes[at..]));
                at += 4;
            }
            else
            {
                var length = (int)n * 4;
                if (bytes.Length - at < length) return false;
                MemoryMarshal.Cast<byte, Color32>(bytes.Slice(at, length)).CopyTo(target.Slice(filled, (int)n));
                at += length;
            }
            filled += (int)n;
        }
        return at == bytes.Length;
    }

    public static byte[] Encode(ReadOnlySpan<Color32> pixels, int width, int height)
    {
        using var output = new MemoryStream(pixels.Length / 4 + 64);
        Span<byte> head = stackalloc byte[12];
        Magic.CopyTo(head);
        BinaryPrimitives.WriteInt32LittleEndian(head[4..], width);
        BinaryPrimitives.WriteInt32LittleEndian(head[8..], height);
        output.Write(head);
        var words = MemoryMarshal.Cast<Color32, uint>(pixels);
        var i = 0;
        var literalStart = 0;
        while (i < words.Length)
        {
            var j = i + 1;
            while (j < words.Length && words[j] == words[i]) j++;
            // Runs shorter than this cost more as runs than as part of a literal block.
            if (j - i >= 3)
            {
                WriteLiteral(output, words[literalStart..i]);
                WriteCount(output, ((long)(j - i) << 1) | 1);
                output.Write(MemoryMarshal.AsBytes(words.Slice(i, 1)));
                literalStart = j;
            }
            i = j;
        }
        WriteLiteral(output, words[literalStart..]);
        return output.ToArray();
    }

    /// <summary>Writes the file through a temporary one, so a reader never sees half of it; failures leave no file. Returns the bytes written, 0 when it failed.</summary>
    public static long TryWrite(string path, int width, int height, Color32[] pixels)
    {
        var temp = path + "." + Environment.ProcessId + "." + Environment.CurrentManagedThreadId + ".tmp";
        try
        {
            var bytes = Encode(pixels, width, height);
            File.WriteAllBytes(temp, bytes);
            File.Move(temp, path, overwrite: true);
            return bytes.Length;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(temp);
            return 0;
        }
    }

    private static void WriteLiteral(Stream output, ReadOnlySpan<uint> words)
    {
        if (words.IsEmpty) return;
        WriteCount(output, (long)words.Length << 1);
        output.Write(MemoryMarshal.AsBytes(words));
    }

    private static void WriteCount(Stream output, long value)
    {
        while (value >= 0x80)
        {
            output.WriteByte((byte)(value | 0x80));
            value >>= 7;
        }
        output.WriteByte((byte)value);
    }

    private static bool ReadCount(ReadOnlySpan<byte> bytes, ref int at, out long value)
    {
        value = 0;
        for (var shift = 0; shift < 42; shift += 7)
        {
            if (at >= bytes.Length) return false;
            var b = bytes[at++];
            value |= (long)(b & 0x7F) << shift;
            if ((b & 0x80) == 0) return true;
        }
        return false;
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }
}
