using System.Runtime.InteropServices;
using System.Buffers;
using System.Diagnostics;
using System.Runtime.CompilerServices;
using Quirk.Engine.Diagnostics;
using Quirk.Engine.Rendering;

namespace Quirk.Desktop.Window.Textures;

/// <summary>
/// The GPU copies of engine textures, made on first use with all their pixels; after that only the
/// region written since the last upload goes up, once the texture has been applied. A picture that
/// nothing has written into goes up at the size it is shown (<see cref="DisplayScale"/> of its
/// own), read from the picture itself, and again at a new size when the view grows. Small textures
/// share atlas pages (with a one-pixel border copied from their edges, so filtering never reads a
/// neighbour), which keeps a frame to a few draws; large ones get a GPU texture each. Copies whose
/// engine texture is gone, or that have not been drawn for a while, are released.
/// </summary>
public sealed class TextureCache<THandle> : IDisposable
{
    /// <summary>Frames after which a copy that was neither drawn nor kept is released.</summary>
    public const int DefaultIdleFrames = 90;
    public const int AtlasSize = 1024;

    /// <summary>Textures up to this size on both sides go into an atlas page.</summary>
    public const int AtlasItemLimit = 256;

    private const int SweepEvery = 60;
    private const int KeptBufferPixels = 1 << 20;

    private sealed class Entry
    {
        public required WeakReference<Texture2D> Source;
        public AtlasPage<THandle>? Page;

        /// <summary>Where pixel (0, 0) of the engine texture sits on the GPU texture.</summary>
        public int X, Y;
        public TextureSlot<THandle> Slot;
        public int Version;
        public long LastUsed;

        /// <summary>Drawn from the picture at this scale of the texture's size; 0 for the texture's own pixels.</summary>
        public float Scale;

        /// <summary>The GPU copy's size.</summary>
        public int Width, Height;

        /// <summary>A picture going up a band of rows at a time: its pixels and the rows up so far.</summary>
        public Color32[]? Pending;
        public int RowsUp;

        /// <summary>The pending pixels are not this entry's to return (the picture's own in memory, or the texture's).</summary>
        public bool Borrowed;
    }

    private readonly ITextureDevice<THandle> device;
    private readonly ConditionalWeakTable<Texture2D, Entry> byTexture = new();
    private readonly List<Entry> entries = new();
    private readonly List<AtlasPage<THandle>> pages = new();
    private Color32[] scratch = [];
    private long frame;

    public TextureCache(ITextureDevice<THandle> device, int idleFrames = DefaultIdleFrames)
    {
        this.device = device;
        IdleFrames = idleFrames;
    }

    public int IdleFrames { get; }

    /// <summary>The scale of their own size at which pictures go up: the view's size against the 1080 x 1920 screen, at most 1.</summary>
    public float DisplayScale
    {
        get => displayScale;
        set => displayScale = Math.Clamp(value, 1f / 64, 1f);
    }

    private float displayScale = 1f;

    /// <summary>Engine textures with a GPU copy.</summary>
    public int Count => entries.Count;

    public int AtlasPages => pages.Count;

    /// <summary>Bytes of the GPU textures held now, and at the most.</summary>
    public long GpuBytes { get; private set; }

    public long PeakGpuBytes { get; private set; }

    /// <summary>Pixels sent to the GPU so far.</summary>
    public long UploadedPixels { get; private set; }

    /// <summary>The GPU copy of <paramref name="texture"/>, with its latest applied pixels.</summary>
    public TextureSlot<THandle> Get(Texture2D texture)
    {
        if (byTexture.TryGetValue(texture, out var entry))
        {
            if (entry.Scale > 0)
            {
                // A picture that has been written into since, or is now shown larger, goes up anew.
                if (!texture.IsPristine || entry.Scale < DisplayScale - 0.01f) entry = Replace(entry, texture);
                else if (entry.Pending is not null) UploadRows(entry, int.MaxValue);
            }
            else if (entry.Pending is not null || entry.Version != texture.Version)
            {
                if (entry.Pending is not null) UploadRows(entry, int.MaxValue);
                entry.Version = texture.Version;
                if (texture.TakeDirtyRegion() is { IsEmpty: false } region) Upload(entry, texture.PixelMemory, texture.Width, texture.Height, region);
            }
        }
        else
        {
            entry = Add(texture);
        }
        entry.LastUsed = frame;
        return entry.Slot;
    }

    /// <summary>Starts drawing the picture of <paramref name="texture"/> in the background at the size it will go up.</summary>
    public void Prepare(Texture2D texture)
    {
        if (texture.IsPristine && !byTexture.TryGetValue(texture, out _)) texture.Source!.Prepare(DisplayScale);
    }

    /// <summary>True when <paramref name="texture"/> has a GPU copy.</summary>
    public bool Has(Texture2D texture) => byTexture.TryGetValue(texture, out _);

    /// <summary>Keeps the GPU copy of a texture that is not drawn but may be any moment (it is in a loaded scene); false when it has none.</summary>
    public bool Keep(Texture2D texture)
    {
        if (!byTexture.TryGetValue(texture, out var entry)) return false;
        entry.LastUsed = frame;
        return true;
    }

    /// <summary>
    /// Uploads <paramref name="texture"/> before it is drawn, if that takes no waiting: a picture
    /// whose pixels are not drawn yet is asked for in the background instead, and false returned.
    /// A large picture goes up a band of rows at a time until <paramref name="until"/> (a
    /// <see cref="Stopwatch"/> time stamp), over as many calls as it takes; true once it is all up.
    /// </summary>
    public bool UploadAhead(Texture2D texture, long until = long.MaxValue)
    {
        if (byTexture.TryGetValue(texture, out var entry))
        {
            entry.LastUsed = frame;
            if (entry.Pending is not null) UploadRowsUntil(entry, until);
            return entry.Pending is null;
        }
        if (!texture.IsPristine)
        {
            if (texture.Width <= AtlasItemLimit && texture.Height <= AtlasItemLimit || !MemoryMarshal.TryGetArray(texture.PixelMemory, out var own) || own.Offset != 0)
            {
                Add(texture).LastUsed = frame;
                return true;
            }
            // Its own pixels go up a band at a time; what is written meanwhile goes up as changed when it is drawn.
            entry = Create(texture, texture.Width, texture.Height);
            texture.TakeDirtyRegion();
            entry.Version = texture.Version;
            entry.Pending = own.Array;
            entry.Borrowed = true;
            return Pend(texture, entry, until);
        }
        var scale = DisplayScale;
        var (w, h) = texture.Source!.SizeAt(scale);
        if (w <= AtlasItemLimit && h <= AtlasItemLimit)
        {
            var small = texture.Source.Rent(scale, wait: false);
            if (small is null) return false;
            Add(texture, small).LastUsed = frame;
            return true;
        }
        // Pixels already in memory go up from there, without a copy.
        var shared = texture.Source.Peek(scale);
        var pixels = shared ?? texture.Source.Rent(scale, wait: false);
        if (pixels is null) return false;
        entry = Create(texture, w, h);
        entry.Scale = scale;
        entry.Pending = pixels;
        entry.Borrowed = shared is not null;
        return Pend(texture, entry, until);
    }

    private bool Pend(Texture2D texture, Entry entry, long until)
    {
        entry.LastUsed = frame;
        byTexture.Add(texture, entry);
        entries.Add(entry);
        if (Perf.On) Perf.Mark($"uploading {texture.Name} {entry.Width}x{entry.Height}");
        UploadRowsUntil(entry, until);
        return entry.Pending is null;
    }

    /// <summary>Pixels of a large picture that go up in one band while uploading ahead (a little over 128 KB).</summary>
    public const int BandPixels = 32 * 1024;

    /// <summary>Rows of a band of a picture <paramref name="width"/> pixels wide.</summary>
    public static int BandRows(int width) => Math.Max(8, BandPixels / Math.Max(1, width));

    private void UploadRowsUntil(Entry entry, long until)
    {
        do UploadRows(entry, BandRows(entry.Width));
        while (entry.Pending is not null && Stopwatch.GetTimestamp() < until);
    }

    private void UploadRows(Entry entry, int rows)
    {
        var pixels = entry.Pending!;
        var n = Math.Min(rows, entry.Height - entry.RowsUp);
        device.Upload(entry.Slot.Texture, new RectInt(0, entry.RowsUp, entry.Width, n), pixels, entry.RowsUp * entry.Width);
        UploadedPixels += (long)n * entry.Width;
        entry.RowsUp += n;
        if (entry.RowsUp < entry.Height) return;
        entry.Pending = null;
        if (!entry.Borrowed) PixelBuffers.Return(pixels);
    }

    /// <param name="rented">A picture's pixels at the display scale, rented from <see cref="PixelBuffers"/>; returned here.</param>
    private Entry Add(Texture2D texture, Color32[]? rented = null)
    {
        Entry entry;
        if (texture.IsPristine)
        {
            var scale = DisplayScale;
            var source = texture.Source!;
            var (w, h) = source.SizeAt(scale);
            var pixels = rented ?? source.Rent(scale, wait: true)!;
            try
            {
                entry = Create(texture, w, h);
                entry.Scale = scale;
                if (entry.Page is null)
                {
                    // The picture's pixels go up as they are, without a copy.
                    device.Upload(entry.Slot.Texture, new RectInt(0, 0, w, h), pixels);
                    UploadedPixels += w * h;
                }
                else
                {
                    Upload(entry, pixels, w, h, new RectInt(0, 0, w, h));
                }
            }
            finally
            {
                PixelBuffers.Return(pixels);
            }
            if (Perf.On) Perf.Mark($"uploaded {texture.Name} {w}x{h}");
        }
        else
        {
            entry = Create(texture, texture.Width, texture.Height);
            texture.TakeDirtyRegion();
            Upload(entry, texture.PixelMemory, texture.Width, texture.Height, new RectInt(0, 0, texture.Width, texture.Height));
            if (Perf.On) Perf.Mark($"uploaded {texture.Name} {texture.Width}x{texture.Height}");
        }
        byTexture.Add(texture, entry);
        entries.Add(entry);
        return entry;
    }

    private Entry Replace(Entry old, Texture2D texture)
    {
        byTexture.Remove(texture);
        entries.Remove(old);
        Release(old);
        return Add(texture);
    }

    private Entry Create(Texture2D texture, int w, int h)
    {
        if (w <= AtlasItemLimit && h <= AtlasItemLimit)
        {
            var (page, block) = PlaceInAtlas(w + 2, h + 2);
            page.Live++;
            float size = page.Size;
            return new Entry
            {
                Source = new(texture), Page = page, X = block.X + 1, Y = block.Y + 1, Width = w, Height = h,
                Slot = new TextureSlot<THandle>(page.Handle, (block.X + 1) / size, (block.Y + 1) / size, w / size, h / size),
                Version = texture.Version,
            };
        }
        var handle = device.Create(w, h);
        GpuBytes += 4L * w * h;
        PeakGpuBytes = Math.Max(PeakGpuBytes, GpuBytes);
        return new Entry
        {
            Source = new(texture), Width = w, Height = h,
            Slot = new TextureSlot<THandle>(handle, 0, 0, 1, 1),
            Version = texture.Version,
        };
    }

    private (AtlasPage<THandle>, RectInt) PlaceInAtlas(int width, int height)
    {
        foreach (var p in pages)
            if (p.Place(width, height) is { } spot) return (p, spot);
        var page = new AtlasPage<THandle>(device.Create(AtlasSize, AtlasSize), AtlasSize);
        GpuBytes += 4L * AtlasSize * AtlasSize;
        PeakGpuBytes = Math.Max(PeakGpuBytes, GpuBytes);
        pages.Add(page);
        return (page, page.Place(width, height)!.Value);
    }

    /// <summary>Ends a frame; now and then releases what is no longer drawn.</summary>
    public void EndFrame()
    {
        frame++;
        if (frame % SweepEvery == 0) Sweep();
    }

    public void Sweep()
    {
        for (var i = entries.Count - 1; i >= 0; i--)
        {
            var e = entries[i];
            var alive = e.Source.TryGetTarget(out var texture);
            if (alive && frame - e.LastUsed <= IdleFrames) continue;
            if (alive) byTexture.Remove(texture!);
            entries.RemoveAt(i);
            Release(e);
        }
    }

    private void Release(Entry e)
    {
        if (e.Pending is { } pending)
        {
            e.Pending = null;
            if (!e.Borrowed) PixelBuffers.Return(pending);
        }
        if (e.Page is null)
        {
            device.Release(e.Slot.Texture);
            GpuBytes -= 4L * e.Width * e.Height;
        }
        else if (--e.Page.Live == 0)
        {
            // A page goes once nothing on it is drawn; its holes are never refilled.
            device.Release(e.Page.Handle);
            pages.Remove(e.Page);
            GpuBytes -= 4L * AtlasSize * AtlasSize;
        }
    }

    // An atlas item also rewrites the border ring next to the region, from the nearest edge pixels.
    private void Upload(Entry entry, ReadOnlyMemory<Color32> memory, int w, int h, RectInt region)
    {
        // Whole rows of a texture of its own go up straight from its pixels, without a copy.
        if (entry.Page is null && region.X == 0 && region.Width == w
            && MemoryMarshal.TryGetArray(memory, out var whole) && whole.Offset == 0)
        {
            device.Upload(entry.Slot.Texture, region, whole.Array!, region.Y * w);
            UploadedPixels += (long)region.Width * region.Height;
            return;
        }
        var pixels = memory.Span;
        if (entry.Page is not null)
        {
            var x0 = Math.Max(region.X - 1, -1);
            var y0 = Math.Max(region.Y - 1, -1);
            var x1 = Math.Min(region.XMax + 1, w + 1);
            var y1 = Math.Min(region.YMax + 1, h + 1);
            region = new RectInt(x0, y0, x1 - x0, y1 - y0);
        }
        var count = region.Width * region.Height;
        // A large region is copied into a buffer lent for the upload only.
        var buffer = count > KeptBufferPixels ? PixelBuffers.Rent(count) : scratch.Length >= count ? scratch : scratch = new Color32[count];
        for (var row = 0; row < region.Height; row++)
        {
            var y = Math.Clamp(region.Y + row, 0, h - 1);
            var line = buffer.AsSpan(row * region.Width, region.Width);
            var inside = region.X >= 0 && region.XMax <= w;
            if (inside)
            {
                pixels.Slice(y * w + region.X, region.Width).CopyTo(line);
                continue;
            }
            for (var i = 0; i < region.Width; i++) line[i] = pixels[y * w + Math.Clamp(region.X + i, 0, w - 1)];
        }
        device.Upload(entry.Slot.Texture, region with { X = entry.X + region.X, Y = entry.Y + region.Y }, buffer);
        UploadedPixels += count;
        if (count > KeptBufferPixels) PixelBuffers.Return(buffer);
    }

    public void Dispose()
    {
        foreach (var e in entries)
            if (e.Page is null) device.Release(e.Slot.Texture);
        foreach (var p in pages) device.Release(p.Handle);
        entries.Clear();
        pages.Clear();
        byTexture.Clear();
    }
}
