/*
 * Checks that a listed level file which holds no level ends in a content error and leaves the
 * saved catalogue byte for byte as it was. The constructor copies the fixture content to a
 * temporary folder; the test spoils Beta there, plants a saved catalogue and adds a LevelManager
 * to set off the load.
 */
using Quirk.Engine.Content;
using Quirk.Engine.Core;
using Quirk.Engine.Preferences;
using Quirk.Game.Data;
using Quirk.Game.Levels;
using Quirk.Game.Tests.Support;

namespace Quirk.Game.Tests.Levels;

/// <summary>A level of the list that cannot be read is a content error, and the saved progress of every level stays as it is.</summary>
[Collection(WorldCollection.Name)]
public sealed class LevelListErrorTests : IDisposable
{
    private readonly string content = Path.Combine(Path.GetTempPath(), "quirk-level-list", Guid.NewGuid().ToString("N"));

    public LevelListErrorTests()
    {
        // The fixture levels use probe rules, so the assembly that holds them is registered before
        // a world loads the content.
        LevelFixtures.Register();
        foreach (var file in Directory.GetFiles(LevelFixtures.Root, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(content, Path.GetRelativePath(LevelFixtures.Root, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
    }

    public void Dispose()
    {
        try { Directory.Delete(content, true); }
        catch (IOException) { }
    }

    [Theory]
    [InlineData("name: Beta\ncomponents: []\n", "Levels/Beta.yaml: holds no level (no LevelBase with its LevelData at the root)")]
    [InlineData("# Beta, still to be written\n", "Levels/Beta.yaml: the file is empty")]
    public void The_catalogue_is_left_as_it_was(string beta, string message)
    {
        // Overwrites the copy, not the fixture itself, and does so before the world is made on
        // this folder.
        File.WriteAllText(Path.Combine(content, "Levels", "Beta.yaml"), beta);
        using var tw = new GameTestWorld(content);
        var saved = Path.Combine(tw.DataDir, "Level1.0#3.json");
        File.Copy(LevelFixtures.Catalogue("older.json"), saved);
        // The stored name is the saved file's name without its extension, which ties the
        // preference to the planted catalogue.
        Prefs.SetString(GameInformation.PrefKey, "Level1.0#3");
        Prefs.Save();
        var before = File.ReadAllBytes(saved);

        // Adding the component is enough to run the load; the error is there without stepping a
        // frame.
        new SceneObject("GameManager").AddComponent<LevelManager>();

        Assert.Equal(message, tw.World.ContentError?.Message);
        Assert.Equal(before, File.ReadAllBytes(saved));
    }
}
