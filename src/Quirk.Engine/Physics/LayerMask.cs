using Quirk.Engine.Core;

namespace Quirk.Engine.Physics;

/// <summary>Layer masks: one bit per layer number.</summary>
public static class LayerMask
{
    public const int Everything = -1;
    public const int Nothing = 0;

    /// <summary>The mask of one layer; a negative layer (a missing name) gives the sign bit, as the shift wraps.</summary>
    public static int Of(int layer) => 1 << (layer % Layers.Count);

    public static bool Contains(int mask, int layer) => (mask & Of(layer)) != 0;

    /// <summary>The mask with a bit for each named layer; unknown names add nothing.</summary>
    public static int GetMask(params string[] names) => Layers.GetMask(names);

    public static int NameToLayer(string name) => Layers.NameToLayer(name);

    public static string LayerToName(int layer) => Layers.LayerToName(layer);
}
