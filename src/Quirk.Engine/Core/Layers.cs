namespace Quirk.Engine.Core;

/// <summary>Layer numbers by name: "Default" 0 and "UI" 5, then the names of "Settings/Layers".</summary>
public static class Layers
{
    public const string SettingsPath = "Settings/Layers";
    public const int Count = 32;
    public const int Default = 0;
    public const int UI = 5;

    /// <summary>The layer of this name, or -1.</summary>
    public static int NameToLayer(string name) => NameToLayer(World.Current, name);

    /// <summary>The name of this layer, or an empty text.</summary>
    public static string LayerToName(int layer) => LayerToName(World.Current, layer);

    /// <summary>The mask with a bit for each named layer; unknown names add nothing.</summary>
    public static int GetMask(params string[] names)
    {
        var mask = 0;
        foreach (var name in names)
        {
            var layer = NameToLayer(name);
            if (layer >= 0) mask |= 1 << layer;
        }
        return mask;
    }

    internal static int NameToLayer(World world, string name)
    {
        var builtIn = BuiltInLayer(name);
        if (builtIn >= 0) return builtIn;
        var settings = world.Resources.Load<LayerSettings>(SettingsPath);
        return settings is not null && settings.layers.TryGetValue(name, out var layer) ? layer : -1;
    }

    internal static string LayerToName(World world, int layer)
    {
        var builtIn = BuiltInName(layer);
        if (builtIn is not null) return builtIn;
        var settings = world.Resources.Load<LayerSettings>(SettingsPath);
        if (settings is not null)
            foreach (var (name, l) in settings.layers)
                if (l == layer) return name;
        return "";
    }

    internal static int BuiltInLayer(string name) => name switch
    {
        "Default" => Default,
        "UI" => UI,
        _ => -1,
    };

    internal static string? BuiltInName(int layer) => layer switch
    {
        Default => "Default",
        UI => "UI",
        _ => null,
    };
}
