using System.Runtime.CompilerServices;
using Quirk.Engine.Rendering;

namespace Quirk.Desktop.Window;

/// <summary>
/// One GPU texture per engine texture, made on first use with all its pixels; after that only the
/// region written since the last upload goes up, when the texture has been applied. GPU textures
/// whose engine texture is gone, or that have not been drawn for a while, are released.
/// </summary>
public sealed class TextureCache<THandle> : IDisposable
{
    public const int DefaultIdleFrames = 1800;
    private const int SweepEvery = 60;
    private const int KeptBufferPixels = 1 << 20;

    private sealed class Entry
    {
        public required WeakReference<Texture2D> Source;
        public required THandle Handle;
        public int Version;
        public long LastUsed;
    }

    private readonly ITextureDevice<THandle> device;
    private readonly ConditionalWeakTable<Texture2D, Entry> byTexture = new();
    private readonly List<Entry> entries = new();
    private Color32[] scratch = [];
    private long frame;

    public TextureCache(ITextureDevice<THandle> device, int idleFrames = DefaultIdleFrames)
    {
        this.device = device;
        IdleFrames = idleFrames;
    }

    public int IdleFrames { get; }

    public int Count => entries.Count;

    /// <summary>Pixels sent to the GPU so far (for the bench and the tests).</summary>
    public long UploadedPixels { get; private set; }

    /// <summary>The GPU texture for <paramref name="texture"/>, with its latest applied pixels.</summary>
    public THandle Get(Texture2D texture)
    {
        if (!byTexture.TryGetValue(texture, out var entry))
        {
            entry = new Entry { Source = new WeakReference<Texture2D>(texture), Handle = device.Create(texture.Width, texture.Height), Version = texture.Version };
            byTexture.Add(texture, entry);
            entries.Add(entry);
            texture.TakeDirtyRegion();
            Upload(entry.Handle, texture, new RectInt(0, 0, texture.Width, texture.Height));
        }
        else if (entry.Version != texture.Version)
        {
            entry.Version = texture.Version;
            if (texture.TakeDirtyRegion() is { IsEmpty: false } region) Upload(entry.Handle, texture, region);
        }
        entry.LastUsed = frame;
        return entry.Handle;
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
            device.Release(e.Handle);
            entries.RemoveAt(i);
        }
    }

    private void Upload(THandle handle, Texture2D texture, RectInt region)
    {
        var count = region.Width * region.Height;
        // Whole large textures go up once; their buffer is not kept.
        var buffer = count > KeptBufferPixels ? new Color32[count] : scratch.Length >= count ? scratch : scratch = new Color32[count];
        var pixels = texture.Pixels;
        for (var row = 0; row < region.Height; row++)
            pixels.Slice((region.Y + row) * texture.Width + region.X, region.Width).CopyTo(buffer.AsSpan(row * region.Width));
        device.Upload(handle, region, buffer);
        UploadedPixels += count;
    }

    public void Dispose()
    {
        foreach (var e in entries) device.Release(e.Handle);
        entries.Clear();
        byTexture.Clear();
    }
}
