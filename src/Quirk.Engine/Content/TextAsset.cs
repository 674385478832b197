using Quirk.Engine.Core;

namespace Quirk.Engine.Content;

/// <summary>A text resource: the whole text of its file.</summary>
public sealed class TextAsset : Asset
{
    public TextAsset(string text) => Text = text;

    public string Text { get; }

    public override string ToString() => Text;
}
