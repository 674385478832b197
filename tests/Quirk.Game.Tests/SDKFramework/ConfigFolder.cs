namespace Quirk.Game.Tests.SDKFramework;

/// <summary>A content folder that holds only a service configuration file (or none).</summary>
public sealed class ConfigFolder : IDisposable
{
    public ConfigFolder(string? configText)
    {
        Root = Path.Combine(Path.GetTempPath(), "quirk-tests", "config-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(Root, "Configs"));
        if (configText is not null) File.WriteAllText(Path.Combine(Root, "Configs", "SDKConfig.json"), configText);
    }

    public string Root { get; }

    /// <summary>A configuration text with these states, each written as given.</summary>
    public static string States(params string[] states) => "{\"itemsDataList\":[],\"allState\":[" + string.Join(",", states) + "]}";

    public void Dispose()
    {
        try { Directory.Delete(Root, true); }
        catch (IOException) { }
    }
}
