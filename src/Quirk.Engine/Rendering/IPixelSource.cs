namespace Quirk.Engine.Rendering;

/// <summary>
/// Where a texture's pixels come from when they are first needed: a picture file, drawn at any
/// size. The arrays it gives may be shared; they are never written into.
/// </summary>
public interface IPixelSource
{
    /// <summary>The size in pixels at <paramref name="scale"/> times the texture's own size.</summary>
    (int Width, int Height) SizeAt(float scale);

    /// <summary>The pixels at <paramref name="scale"/>, row by row from the bottom.</summary>
    Color32[] Read(float scale);

    /// <summary>
    /// The pixels at <paramref name="scale"/> for one use, in a buffer rented from
    /// <see cref="PixelBuffers"/> (it may be longer; the caller returns it there).
    /// Without <paramref name="wait"/>, null when they are not ready; they are then made in the background.
    /// </summary>
    Color32[]? Rent(float scale, bool wait);

    /// <summary>The pixels at <paramref name="scale"/> if they are in memory now (shared: never written into), else null.</summary>
    Color32[]? Peek(float scale);

    /// <summary>Starts making the pixels at <paramref name="scale"/> in the background, so a later read or rent finds them.</summary>
    void Prepare(float scale);
}
