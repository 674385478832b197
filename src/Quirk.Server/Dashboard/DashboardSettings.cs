namespace Quirk.Server.Dashboard;

/// <summary>
/// The dashboard's settings: Dashboard:Secret (no default: without one the dashboard is off) and
/// Dashboard:ContentDir (the content folder the level list is read from).
/// </summary>
public sealed record DashboardSettings(string? Secret, string? ContentDir)
{
    /// <summary>A shorter secret could be guessed by trying: the server does not start with one.</summary>
    public const int MinSecretLength = 16;

    public bool Enabled => Secret is not null;

    public static DashboardSettings From(IConfiguration config)
    {
        var secret = config["Dashboard:Secret"] is { } s && !string.IsNullOrWhiteSpace(s) ? s : null;
        if (secret is not null && secret.Length < MinSecretLength)
            throw new InvalidOperationException($"Dashboard:Secret is shorter than {MinSecretLength} characters");
        var content = config["Dashboard:ContentDir"] is { } c && !string.IsNullOrWhiteSpace(c) ? c : null;
        return new DashboardSettings(secret, content);
    }
}
