namespace Quirk.Game.Net;

/// <summary>Archive helpers that do nothing on this platform.</summary>
public static class ZipUtil
{
    public static void Unzip(string zipFilePath, string location)
    {
    }

    public static void Zip(string zipFileName, params string[] files)
    {
    }

    public static string? ZipDirectoryContents(string zipFileName, string directoryPath) => null;
}
