namespace Quirk.Desktop.Hosting;

public static class DataFolder
{
    /// <summary>$XDG_DATA_HOME/quirk, or ~/.local/share/quirk when it is unset or not an absolute path.</summary>
    public static string Default(string? xdgDataHome, string home)
    {
        var root = !string.IsNullOrEmpty(xdgDataHome) && Path.IsPathRooted(xdgDataHome)
            ? xdgDataHome
            : Path.Combine(home, ".local", "share");
        return Path.Combine(root, "quirk");
    }

    public static string Default() => Default(
        Environment.GetEnvironmentVariable("XDG_DATA_HOME"),
        Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));
}
