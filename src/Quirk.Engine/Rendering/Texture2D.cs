using Quirk.Engine.Core;

namespace Quirk.Engine.Rendering;

/// <summary>
/// RGBA pixels held on the CPU. Row 0 is the bottom row, as on the screen. Reads outside the
/// texture take the nearest edge pixel; writes outside it are ignored.
/// </summary>
/// <remarks>
/// Writes collect into a changed region; <see cref="Apply"/> raises <see cref="Version"/>, and the
/// host, seeing a new version, uploads <see cref="TakeDirtyRegion"/>. A new texture starts at
/// version 1 with everything changed. A texture made from a picture reads its pixels from the
/// picture the first time they are needed; until something is written into it, the host may draw
/// it from the picture at the size it is shown instead.
/// </remarks>
public sealed class Texture2D : Asset
{
    private Color32[]? pixels;

    // Pixels shared with other textures (a picture loaded in several worlds) are copied on the first write.
    private bool sharedPixels;
    private bool written;
    private int dirtyMinX, dirtyMinY, dirtyMaxX, dirtyMaxY;

    public Texture2D(int width, int height)
        : this(width, height, (Color32[]?)null)
    {
    }

    /// <param name="pixels">Row by row from the bottom; taken over, not copied. Null for a clear texture.</param>
    public Texture2D(int width, int height, Color32[]? pixels)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"texture size {width} x {height} must be positive");
        if (pixels is not null && pixels.Length != width * height)
            throw new ArgumentException($"{pixels.Length} pixels given for a {width} x {height} texture", nameof(pixels));
        Width = width;
        Height = height;
        this.pixels = pixels ?? new Color32[width * height];
        Version = 1;
        MarkAll();
    }

    /// <summary>A texture whose pixels come from <paramref name="source"/> when first needed.</summary>
    public Texture2D(int width, int height, IPixelSource source)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"texture size {width} x {height} must be positive");
        Width = width;
        Height = height;
        Source = source;
        Version = 1;
        MarkAll();
    }

    /// <summary>The picture the pixels come from, or null for a texture made at run time.</summary>
    public IPixelSource? Source { get; }

    /// <summary>Made from a picture and never written: what is shown is the picture itself, at any size.</summary>
    public bool IsPristine => Source is not null && !written;

    /// <summary>The pixels are in memory (a picture's are read on first use).</summary>
    public bool HasPixels => pixels is not null;

    /// <summary>
    /// Starts reading a picture's pixels on a worker, held by this texture until it is used: for a
    /// texture that a rule will read once its chapter opens. Nothing is done for one already read.
    /// </summary>
    public void Preload()
    {
        if (pixels is not null || preloading is not null || Source is null) return;
        var source = Source;
        preloading = Task.Run(() => source.Read(1f));
    }

    private Task<Color32[]>? preloading;

    private Color32[] Px
    {
        get
        {
            if (pixels is not null) return pixels;
            var read = preloading is { } pending ? pending.GetAwaiter().GetResult() : Source!.Read(1f);
            preloading = null;
            if (read.Length != Width * Height) throw new InvalidOperationException($"{Name}: the picture gave {read.Length} pixels for {Width} x {Height}");
            sharedPixels = true;
            return pixels = read;
        }
    }

    public string Name { get; set; } = "";

    public int Width { get; }

    public int Height { get; }

    /// <summary>Grows on every <see cref="Apply"/>.</summary>
    public int Version { get; private set; }

    /// <summary>All pixels, row by row from the bottom; for the host to upload.</summary>
    public ReadOnlySpan<Color32> Pixels => Px;

    /// <summary>All pixels as memory, for a host that hands them to the GPU without a copy.</summary>
    public ReadOnlyMemory<Color32> PixelMemory => Px;

    /// <summary>The union of the writes not yet taken by the host, or null.</summary>
    public RectInt? DirtyRegion => dirtyMaxX > dirtyMinX ? new RectInt(dirtyMinX, dirtyMinY, dirtyMaxX - dirtyMinX, dirtyMaxY - dirtyMinY) : null;

    /// <summary>Returns the changed region and starts a new one.</summary>
    public RectInt? TakeDirtyRegion()
    {
        var region = DirtyRegion;
        dirtyMinX = dirtyMinY = dirtyMaxX = dirtyMaxY = 0;
        return region;
    }

    /// <summary>Marks the writes so far as ready for upload.</summary>
    public void Apply() => Version++;

    public Color32 GetPixel32(int x, int y) => Px[Math.Clamp(y, 0, Height - 1) * Width + Math.Clamp(x, 0, Width - 1)];

    public Color GetPixel(int x, int y) => GetPixel32(x, y).ToColor();

    public void SetPixel32(int x, int y, Color32 color)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        var px = Writable();
        px[y * Width + x] = color;
        MarkDirty(x, y, x + 1, y + 1);
    }

    public void SetPixel(int x, int y, Color color) => SetPixel32(x, y, color.ToColor32());

    public Color32[] GetPixels32() => (Color32[])Px.Clone();

    /// <summary>
    /// Writes <paramref name="colors"/>[i] at pixel index <paramref name="indices"/>[i] (y * Width + x),
    /// in order, as that many <see cref="SetPixel32(int, int, Color32)"/> calls would; an index outside
    /// the texture is ignored.
    /// </summary>
    public void SetPixels32(ReadOnlySpan<int> indices, ReadOnlySpan<Color32> colors)
    {
        if (indices.Length != colors.Length) throw new ArgumentException($"{indices.Length} pixels but {colors.Length} colours");
        Color32[]? px = null;
        int minX = int.MaxValue, minY = int.MaxValue, maxX = -1, maxY = -1;
        var count = Width * Height;
        for (var i = 0; i < indices.Length; i++)
        {
            var at = indices[i];
            if ((uint)at >= (uint)count) continue;
            px ??= Writable();
            px[at] = colors[i];
            int x = at % Width, y = at / Width;
            if (x < minX) minX = x;
            if (x > maxX) maxX = x;
            if (y < minY) minY = y;
            if (y > maxY) maxY = y;
        }
        if (px is not null) MarkDirty(minX, minY, maxX + 1, maxY + 1);
    }

    /// <summary>Copies every pixel into <paramref name="target"/>, which holds at least Width x Height.</summary>
    public void CopyPixelsTo(Span<Color32> target) => Px.AsSpan().CopyTo(target);

    /// <summary>A block, row by row from its bottom row.</summary>
    public Color32[] GetPixels32(int x, int y, int blockWidth, int blockHeight)
    {
        CheckBlock(blockWidth, blockHeight);
        var block = new Color32[blockWidth * blockHeight];
        for (var j = 0; j < blockHeight; j++)
            for (var i = 0; i < blockWidth; i++)
                block[j * blockWidth + i] = GetPixel32(x + i, y + j);
        return block;
    }

    public Color[] GetPixels() => GetPixels(0, 0, Width, Height);

    public Color[] GetPixels(int x, int y, int blockWidth, int blockHeight)
    {
        CheckBlock(blockWidth, blockHeight);
        var block = new Color[blockWidth * blockHeight];
        for (var j = 0; j < blockHeight; j++)
            for (var i = 0; i < blockWidth; i++)
                block[j * blockWidth + i] = GetPixel32(x + i, y + j).ToColor();
        return block;
    }

    public void SetPixels32(Color32[] colors) => SetPixels32(0, 0, Width, Height, colors);

    /// <summary>Writes a block given row by row from its bottom row; the part outside the texture is dropped.</summary>
    public void SetPixels32(int x, int y, int blockWidth, int blockHeight, Color32[] colors)
    {
        CheckBlock(blockWidth, blockHeight, colors.Length);
        if (!Clip(ref x, ref y, blockWidth, blockHeight, out var x1, out var y1, out var offX, out var offY)) return;
        var px = Writable(whole: x == 0 && y == 0 && x1 == Width && y1 == Height);
        for (var yy = y; yy < y1; yy++)
        {
            var src = (yy - y + offY) * blockWidth + offX;
            Array.Copy(colors, src, px, yy * Width + x, x1 - x);
        }
        MarkDirty(x, y, x1, y1);
    }

    /// <summary>Writes the texels of <paramref name="block"/> from <paramref name="source"/>, which is laid out like this texture (Width x Height, bottom row first).</summary>
    public void SetPixels32(RectInt block, ReadOnlySpan<Color32> source)
    {
        if (source.Length != Width * Height) throw new ArgumentException($"{source.Length} colours given for a {Width} x {Height} texture");
        int x = block.X, y = block.Y;
        if (!Clip(ref x, ref y, block.Width, block.Height, out var x1, out var y1, out _, out _)) return;
        var px = Writable(whole: x == 0 && y == 0 && x1 == Width && y1 == Height);
        for (var row = y; row < y1; row++) source.Slice(row * Width + x, x1 - x).CopyTo(px.AsSpan(row * Width + x, x1 - x));
        MarkDirty(x, y, x1, y1);
    }

    public void SetPixels(Color[] colors) => SetPixels(0, 0, Width, Height, colors);

    public void SetPixels(int x, int y, int blockWidth, int blockHeight, Color[] colors)
    {
        CheckBlock(blockWidth, blockHeight, colors.Length);
        if (!Clip(ref x, ref y, blockWidth, blockHeight, out var x1, out var y1, out var offX, out var offY)) return;
        var px = Writable(whole: x == 0 && y == 0 && x1 == Width && y1 == Height);
        for (var yy = y; yy < y1; yy++)
        {
            var src = (yy - y + offY) * blockWidth + offX;
            var dst = yy * Width + x;
            for (var i = 0; i < x1 - x; i++) px[dst + i] = colors[src + i].ToColor32();
        }
        MarkDirty(x, y, x1, y1);
    }

    /// <summary>Sets a rectangle to one colour; the part outside the texture is dropped.</summary>
    public void FillRect(int x, int y, int rectWidth, int rectHeight, Color32 color)
    {
        if (rectWidth <= 0 || rectHeight <= 0) return;
        if (!Clip(ref x, ref y, rectWidth, rectHeight, out var x1, out var y1, out _, out _)) return;
        var px = Writable(whole: x == 0 && y == 0 && x1 == Width && y1 == Height);
        for (var yy = y; yy < y1; yy++) px.AsSpan(yy * Width + x, x1 - x).Fill(color);
        MarkDirty(x, y, x1, y1);
    }

    /// <summary>Sets every pixel to one colour.</summary>
    public void Fill(Color32 color)
    {
        Array.Fill(Writable(whole: true), color);
        MarkAll();
    }

    /// <summary>
    /// The colour at normalised coordinates (0,0 the bottom-left corner, 1,1 the top-right), mixed
    /// from the four nearest pixel centres; outside the texture the edge pixels are taken.
    /// </summary>
    public Color GetPixelBilinear(float u, float v)
    {
        var fx = u * Width - 0.5f;
        var fy = v * Height - 0.5f;
        var x0 = (int)MathF.Floor(fx);
        var y0 = (int)MathF.Floor(fy);
        var tx = fx - x0;
        var ty = fy - y0;
        var bottom = Color.LerpUnclamped(GetPixel(x0, y0), GetPixel(x0 + 1, y0), tx);
        var top = Color.LerpUnclamped(GetPixel(x0, y0 + 1), GetPixel(x0 + 1, y0 + 1), tx);
        return Color.LerpUnclamped(bottom, top, ty);
    }

    /// <summary>A texture of its own with the same pixels, made at run time (no resource path).</summary>
    public Texture2D Duplicate() => new(Width, Height, (Color32[])Px.Clone()) { Name = Name };

    /// <summary>The pixels, owned by this texture from now on; <paramref name="whole"/>: all of them are about to be overwritten.</summary>
    private Color32[] Writable(bool whole = false)
    {
        written = true;
        if (whole && (pixels is null || sharedPixels))
        {
            sharedPixels = false;
            return pixels = new Color32[Width * Height];
        }
        var px = Px;
        if (!sharedPixels) return px;
        sharedPixels = false;
        return pixels = (Color32[])px.Clone();
    }

    private bool Clip(ref int x, ref int y, int w, int h, out int x1, out int y1, out int offX, out int offY)
    {
        x1 = Math.Min(x + w, Width);
        y1 = Math.Min(y + h, Height);
        offX = x < 0 ? -x : 0;
        offY = y < 0 ? -y : 0;
        x = Math.Max(x, 0);
        y = Math.Max(y, 0);
        return x < x1 && y < y1;
    }

    private static void CheckBlock(int w, int h, int length = -1)
    {
        if (w < 0 || h < 0) throw new ArgumentOutOfRangeException(nameof(w), $"block size {w} x {h} is negative");
        if (length >= 0 && length != w * h) throw new ArgumentException($"{length} colours given for a {w} x {h} block");
    }

    private void MarkAll() => MarkDirty(0, 0, Width, Height);

    private void MarkDirty(int x0, int y0, int x1, int y1)
    {
        if (dirtyMaxX <= dirtyMinX)
        {
            dirtyMinX = x0;
            dirtyMinY = y0;
            dirtyMaxX = x1;
            dirtyMaxY = y1;
            return;
        }
        if (x0 < dirtyMinX) dirtyMinX = x0;
        if (y0 < dirtyMinY) dirtyMinY = y0;
        if (x1 > dirtyMaxX) dirtyMaxX = x1;
        if (y1 > dirtyMaxY) dirtyMaxY = y1;
    }
}
