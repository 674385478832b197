using System.Security.Cryptography;
using Quirk.Engine.IO;
using Quirk.Game.App;

namespace Quirk.Game.Platform;

/// <summary>What the game knows of the device it runs on.</summary>
public static class SystemInfo
{
    public const string DeviceIdFile = "device-id";

    /// <summary>The longest device id file read; an id is 32 characters.</summary>
    private const long MaxFileBytes = 4096;

    private static string? deviceNameOverride;

    static SystemInfo() => StaticState.Register(ResetStatics);

    /// <summary>
    /// This installation's id: 32 random hexadecimal digits made on first use and kept in the data
    /// folder, so that no hardware id leaves the machine.
    /// </summary>
    public static string DeviceUniqueIdentifier
    {
        get
        {
            var path = Path.Combine(Application.PersistentDataPath, DeviceIdFile);
            var saves = World.Current.SaveQueue;
            try
            {
                // Made in this run and still on its way to the disk.
                if (saves.Pending(path) is { } made) return made;
                if (File.Exists(path) || RegularFile.IsSomethingElse(path))
                {
                    try
                    {
                        var kept = RegularFile.ReadAllText(path, MaxFileBytes).Trim();
                        if (kept.Length == 32 && kept.All(Uri.IsHexDigit)) return kept;
                    }
                    catch (UnsuitableFileException e)
                    {
                        Log.Warning($"device id file {e.FilePath} {e.Problem}; kept as {AtomicFile.MoveAside(path, World.Current.WallClock.UtcNow)}, a new id is made");
                    }
                }
                var id = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
                // Through the world's saves: the services start without waiting for the disk.
                saves.Write(path, id, e => Log.Warning($"device id not kept in {path}: {e.Message}"));
                return id;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"device id not kept in {path}: {e.Message}");
                return Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
            }
        }
    }

    /// <summary>The machine's name, or the name a host or test set.</summary>
    public static string DeviceName
    {
        get => deviceNameOverride ?? Environment.MachineName;
        set => deviceNameOverride = value;
    }

    private static void ResetStatics() => deviceNameOverride = null;
}
