namespace Quirk.Engine.UI;

/// <summary>Something that knows the size it would like in a layout, in its parent's units.</summary>
public interface ILayoutElement
{
    float PreferredWidth { get; }

    float PreferredHeight { get; }
}
