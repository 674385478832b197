/*
 * Checks the authored name-to-number table as it loads, so that Layers can look up in either
 * direction without meeting a conflict.
 */
namespace Quirk.Engine.Core;

/// <summary>The game's own layer names ("Settings/Layers"), beside the built-in "Default" and "UI".</summary>
public sealed class LayerSettings : DataAsset
{
    public Dictionary<string, int> layers = new();

    protected internal override void OnLoaded()
    {
        var seen = new Dictionary<int, string>();
        foreach (var (name, layer) in layers)
        {
            if (layer < 0 || layer >= Layers.Count) throw new InvalidDataException($"layer {name} is {layer}; layers run from 0 to {Layers.Count - 1}");
            var builtIn = Layers.BuiltInName(layer);
            // A built-in may be listed again under its own number: "UI" as 5 passes, another name
            // as 5 fails here, and "UI" as 7 fails at the next check.
            if (builtIn is not null && builtIn != name) throw new InvalidDataException($"layer {layer} is the built-in {builtIn}; {name} cannot take it");
            var builtInLayer = Layers.BuiltInLayer(name);
            if (builtInLayer >= 0 && builtInLayer != layer) throw new InvalidDataException($"{name} is built in as layer {builtInLayer}");
            if (seen.TryGetValue(layer, out var other)) throw new InvalidDataException($"layer {layer} is named both {other} and {name}");
            seen[layer] = name;
        }
    }
}
