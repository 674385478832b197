namespace Quirk.Engine.UI;

/// <summary>Space kept free inside a layout's edges.</summary>
public sealed class RectOffset
{
    public int left;
    public int right;
    public int top;
    public int bottom;

    public int Horizontal => left + right;

    public int Vertical => top + bottom;
}
