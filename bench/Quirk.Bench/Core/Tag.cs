/*
 * Pairs a text with a colour; Part holds references to it.
 */
using Quirk.Engine.Core;
using Quirk.Engine.Rendering;

namespace Quirk.Bench.Core;

public sealed class Tag : Component
{
    public string text = "";
    public Color color = Color.White;
}
