/*
 * Checks that SystemInfo.DeviceUniqueIdentifier makes an id of 32 lowercase hex digits and keeps
 * it in a file in the data folder. The property works on the world now running, so the tests open
 * worlds over a chosen folder, one after another, to play separate runs of the game.
 */
using Quirk.Engine.Core;
using Quirk.Game.Platform;
using Quirk.Game.Tests.Support;

namespace Quirk.Game.Tests.Net;

[Collection(WorldCollection.Name)]
public sealed class SystemInfoTests
{
    [Fact]
    public void The_device_id_is_made_once_per_data_folder_and_a_damaged_one_is_made_anew()
    {
        var data = WorldHarness.NewDataDir();
        string first;
        using (new GameTestWorld(dataDir: data))
        {
            first = SystemInfo.DeviceUniqueIdentifier;
            Assert.Matches("^[0-9a-f]{32}$", first);
            Assert.Equal(first, SystemInfo.DeviceUniqueIdentifier);
        }
        using (new GameTestWorld(dataDir: data))
            Assert.Equal(first, SystemInfo.DeviceUniqueIdentifier);

        // One text is too short, one has the right length but no hex digits, and one lacks only
        // its last digit.
        foreach (var damaged in new[] { "xyz", new string('g', 32), first[..31] })
        {
            File.WriteAllText(Path.Combine(data, SystemInfo.DeviceIdFile), damaged);
            using (new GameTestWorld(dataDir: data))
            {
                var made = SystemInfo.DeviceUniqueIdentifier;
                Assert.Matches("^[0-9a-f]{32}$", made);
                Assert.NotEqual(first, made);
            }
        }
        Directory.Delete(data, true);
    }

    [Fact]
    public void A_device_id_on_its_way_to_the_disk_is_the_one_read_again()
    {
        var data = WorldHarness.NewDataDir();
        var world = new World(new WorldOptions { DataPath = data, ContentRoot = data, SavesInBackground = true });
        string first, again;
        try
        {
            first = SystemInfo.DeviceUniqueIdentifier;
            // The save may still be under way, so this read must not depend on the file being
            // there.
            again = SystemInfo.DeviceUniqueIdentifier;
        }
        finally
        {
            // Disposing the world completes pending saves, so the file can be read below.
            world.Dispose();
        }
        Assert.Equal(first, again);
        Assert.Equal(first, File.ReadAllText(Path.Combine(data, SystemInfo.DeviceIdFile)));
        Directory.Delete(data, true);
    }
}
