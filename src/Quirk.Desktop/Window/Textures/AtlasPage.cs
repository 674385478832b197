using Quirk.Engine.Rendering;

namespace Quirk.Desktop.Window.Textures;

/// <summary>One GPU texture shared by many small engine textures, filled shelf by shelf.</summary>
internal sealed class AtlasPage<THandle>(THandle handle, int size)
{
    private int shelfY, shelfHeight, cursorX;

    public THandle Handle { get; } = handle;
    public int Size { get; } = size;

    /// <summary>Engine textures placed here that are still drawn.</summary>
    public int Live { get; set; }

    /// <summary>A free block of this size, or null when the page is full.</summary>
    public RectInt? Place(int width, int height)
    {
        if (width > Size || height > Size) return null;
        if (cursorX + width > Size)
        {
            shelfY += shelfHeight;
            shelfHeight = 0;
            cursorX = 0;
        }
        if (shelfY + height > Size) return null;
        var block = new RectInt(cursorX, shelfY, width, height);
        cursorX += width;
        shelfHeight = Math.Max(shelfHeight, height);
        return block;
    }
}
