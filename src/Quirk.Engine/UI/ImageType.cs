namespace Quirk.Engine.UI;

public enum ImageType
{
    /// <summary>The whole sprite stretched over the rectangle.</summary>
    Simple,

    /// <summary>Only the part given by the fill amount and method.</summary>
    Filled,

    /// <summary>Nine pieces: the corners keep their size, the edges and the middle stretch (the image's <c>border</c>).</summary>
    Sliced,
}
