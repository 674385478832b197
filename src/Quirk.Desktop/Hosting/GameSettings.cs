namespace Quirk.Desktop.Hosting;

/// <summary>The settings after appsettings.json, QUIRK_ variables and the command line are merged; paths are full.</summary>
public sealed record GameSettings
{
    public required string DataDir { get; init; }

    /// <summary>Null: find the content folder beside the program or in the repository.</summary>
    public string? ContentDir { get; init; }

    public string? LogFile { get; init; }
}
