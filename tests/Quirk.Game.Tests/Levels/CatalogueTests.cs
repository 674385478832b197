/*
 * Checks how LevelManager loads, merges and saves the level catalogue, a JSON file whose name is
 * also held in a preference. Each test prepares the data folder, usually with Save, and then calls
 * StartManager; adding the component is enough to read the saved file, merge its finished flags
 * into the fresh catalogue and write the result. SavedFlags reads that result back from disk,
 * while GetNextChapter shows what the manager holds in memory. The later tests break a read or a
 * write and check that neither progress nor the old file is lost.
 */
using System.Text.Json;
using Quirk.Engine.Core;
using Quirk.Engine.Preferences;
using Quirk.Game.Data;
using Quirk.Game.Levels;
using Quirk.Game.Tests.Support;

namespace Quirk.Game.Tests.Levels;

[Collection(WorldCollection.Name)]
public sealed class CatalogueTests : IDisposable
{
    /// <summary>
    /// Made of the catalogue's Version, 1.0, and Build, 3. It serves both as the file name without
    /// extension and as the value of the preference.
    /// </summary>
    private const string Current = "Level1.0#3";
    private readonly GameTestWorld tw;

    public CatalogueTests()
    {
        LevelFixtures.Register();
        tw = new GameTestWorld(LevelFixtures.Root);
    }

    public void Dispose() => tw.Dispose();

    private string FileOf(string name) => Path.Combine(tw.DataDir, name + ".json");

    private LevelManager StartManager() => new SceneObject("GameManager").AddComponent<LevelManager>();

    /// <summary>
    /// Puts level and chapter flags into one dictionary, which works because no level shares an id
    /// with a chapter; a repeated id would overwrite the earlier flag. It throws if the file is
    /// missing or is not JSON, so it also proves that a readable file was written.
    /// </summary>
    private Dictionary<string, bool> SavedFlags(string name)
    {
        var data = JsonSerializer.Deserialize<ScriptableData>(File.ReadAllText(FileOf(name)), JSONTool.Options)!;
        var flags = new Dictionary<string, bool>();
        foreach (var level in data.levelJsonData.levelInfos)
        {
            flags[level.level_id] = level.level_finish;
            foreach (var c in level.chapterInfos) flags[c.chapter_id] = c.chapter_finish;
        }
        return flags;
    }

    /// <summary>
    /// Stands in for an earlier run: a catalogue file and the preference that points to it. Call it
    /// before StartManager, which reads both. The copy throws if the file already exists.
    /// </summary>
    private void Save(string catalogue, string fixture)
    {
        File.Copy(LevelFixtures.Catalogue(fixture), FileOf(catalogue));
        Prefs.SetString(GameInformation.PrefKey, catalogue);
        Prefs.Save();
    }

    [Fact]
    public void First_start_writes_the_whole_catalogue_pretty_printed_in_member_order()
    {
        StartManager();

        // The text keeps its own indentation, so the entries are inserted at the left edge of the
        // template below. The comma is empty for the last chapter of a level.
        string Chapter(string id, string comma) => $$"""
                      {
                        "chapter_id": "{{id}}",
                        "chapter_finish": false
                      }{{comma}}
            """;
        var expected = $$"""
            {
              "Version": "1.0",
              "Build": 3,
              "levelJsonData": {
                "levelInfos": [
                  {
                    "level_id": "Alpha",
                    "chapterInfos": [
            {{Chapter("Alpha_One", ",")}}
            {{Chapter("Alpha_Two", ",")}}
            {{Chapter("Alpha_Three", "")}}
                    ],
                    "level_finish": false
                  },
                  {
                    "level_id": "Beta",
                    "chapterInfos": [
            {{Chapter("Beta_One", ",")}}
            {{Chapter("Beta_Two", "")}}
                    ],
                    "level_finish": false
                  }
                ]
              }
            }
            """;
        // Line endings are evened out on both sides, so only the text and its layout are compared.
        Assert.Equal(expected.ReplaceLineEndings("\n"), File.ReadAllText(FileOf(Current)).ReplaceLineEndings("\n"));
        Assert.Equal(Current, tw.World.Prefs.GetString(GameInformation.PrefKey));
        // Only these two files may exist afterwards, so a temporary file left behind by the save
        // would fail here.
        Assert.Equal(["Level1.0#3.json", "prefs.json"], Directory.GetFiles(tw.DataDir).Select(Path.GetFileName).Order());
    }

    /// <summary>
    /// The second case has the saved file under the very name that is about to be written, so it
    /// must be read before it is replaced.
    /// </summary>
    [Theory]
    [InlineData("Level0.9#2")]
    [InlineData(Current)]
    public void Saved_flags_are_merged_by_level_and_chapter_id(string savedAs)
    {
        Save(savedAs, "older.json");

        var manager = StartManager();

        // Unknown levels and chapters are dropped, ids match case-sensitively, level_finish is never copied.
        var flags = SavedFlags(Current);
        Assert.Equal(
            new Dictionary<string, bool>
            {
                ["Alpha"] = false, ["Alpha_One"] = true, ["Alpha_Two"] = true, ["Alpha_Three"] = false,
                ["Beta"] = false, ["Beta_One"] = true, ["Beta_Two"] = false,
            },
            flags);
        Assert.Equal(Current, tw.World.Prefs.GetString(GameInformation.PrefKey));
        Assert.True(File.Exists(FileOf(savedAs)));
        // The merged flags also reach memory: Alpha_One and Alpha_Two are finished, so the next
        // chapter is the third.
        Assert.Equal("Alpha_Three", manager.GetNextChapter(manager.JudgeHaveLevel()));
    }

    [Fact]
    public void Without_the_preference_the_file_of_the_current_name_is_still_merged()
    {
        // The preferences were lost (a damaged file set aside); the catalogue beside them is intact.
        File.Copy(LevelFixtures.Catalogue("older.json"), FileOf(Current));

        var manager = StartManager();

        Assert.True(SavedFlags(Current)["Alpha_Two"]);
        Assert.Equal("Alpha_Three", manager.GetNextChapter(manager.JudgeHaveLevel()));
        Assert.Equal(Current, tw.World.Prefs.GetString(GameInformation.PrefKey));
    }

    [Fact]
    public void An_older_file_stays_untouched_beside_the_new_one()
    {
        Save("Level0.9#2", "older.json");
        var before = File.ReadAllText(FileOf("Level0.9#2"));

        StartManager();

        Assert.Equal(before, File.ReadAllText(FileOf("Level0.9#2")));
        Assert.True(File.Exists(FileOf(Current)));
    }

    /// <summary>
    /// A damaged file must not stop the start: it counts as having no progress, and no exception
    /// escapes from the component's hooks.
    /// </summary>
    [Theory]
    [InlineData("Level0.9#2")]
    [InlineData(Current)]
    public void A_file_that_is_not_json_merges_nothing_and_the_fresh_catalogue_is_written(string savedAs)
    {
        Save(savedAs, "not-json.json");
        var damaged = File.ReadAllText(FileOf(savedAs));

        StartManager();

        Assert.All(SavedFlags(Current).Values, Assert.False);
        Assert.Equal(Current, tw.World.Prefs.GetString(GameInformation.PrefKey));
        Assert.Empty(tw.World.HookExceptions);
        // What was left of the file is kept beside it rather than lost.
        var kept = Directory.GetFiles(tw.DataDir, "*.corrupt-*");
        // Only a file under the current name is in the way of the new catalogue, so only that one
        // is moved aside, with a warning. Under an older name it stays where it is.
        if (savedAs == Current)
        {
            Assert.Equal(damaged, File.ReadAllText(Assert.Single(kept)));
            Assert.Contains(tw.Log, l => l.StartsWith("[warning] level catalogue ") && l.Contains("unreadable"));
        }
        else
        {
            Assert.Empty(kept);
            Assert.Equal(damaged, File.ReadAllText(FileOf(savedAs)));
        }
    }

    [Fact]
    public void An_unreadable_file_that_cannot_be_moved_aside_is_left_as_it_is_through_the_run()
    {
        Save(Current, "not-json.json");
        var damaged = File.ReadAllBytes(FileOf(Current));
        // Something already stands where it would be moved to.
        Directory.CreateDirectory(FileOf(Current) + ".corrupt-20260102T030405Z");

        var manager = StartManager();
        Assert.Equal("Alpha_One", manager.GetNextChapter(manager.JudgeHaveLevel()));
        // These saves change memory only. Writing them would destroy the one remaining copy of the
        // damaged file.
        manager.SaveChapterFinish("Alpha", "Alpha_One");
        manager.SaveChapterFinish("Alpha", "Alpha_Two");

        Assert.Equal(damaged, File.ReadAllBytes(FileOf(Current)));
        Assert.Equal(Current, tw.World.Prefs.GetString(GameInformation.PrefKey));
        Assert.Contains(tw.Log, l => l.StartsWith("[warning] level catalogue ") && l.Contains("unreadable"));
        // The refusal is logged once, although two chapters were saved.
        Assert.Single(tw.Log, l => l.StartsWith($"[error] level catalogue not saved: {FileOf(Current)} could not be read and is left as it is", StringComparison.Ordinal));
        // The run goes on from memory.
        Assert.Equal("Alpha_Three", manager.GetNextChapter("Alpha"));
    }

    /// <summary>
    /// The first text has no level data at all. The second mixes null levels, null chapter lists
    /// and null chapters with a finished chapter that has no id, which therefore matches nothing.
    /// </summary>
    [Theory]
    [InlineData("""{ "Version": "1.0", "Build": 3, "levelJsonData": null }""")]
    [InlineData("""{ "levelJsonData": { "levelInfos": [ null, { "level_id": "Alpha", "chapterInfos": null }, { "level_id": "Beta", "chapterInfos": [ null, { "chapter_finish": true } ] } ] } }""")]
    public void Missing_or_empty_members_of_a_saved_file_merge_nothing(string text)
    {
        File.WriteAllText(FileOf(Current), text);
        Prefs.SetString(GameInformation.PrefKey, Current);
        Prefs.Save();

        StartManager();

        Assert.All(SavedFlags(Current).Values, Assert.False);
        Assert.Empty(tw.World.HookExceptions);
    }

    /// <summary>
    /// The preference moves on only after a successful write. Were it changed first, the next start
    /// would look for a file that does not exist and miss the progress in the older one.
    /// </summary>
    [Fact]
    public void A_failed_write_keeps_the_preference_on_the_last_good_file()
    {
        Save("Level0.9#2", "older.json");
        // A folder where the file should go: the write cannot replace it.
        Directory.CreateDirectory(FileOf(Current));

        var manager = StartManager();

        Assert.Equal("Level0.9#2", tw.World.Prefs.GetString(GameInformation.PrefKey));
        Assert.Contains(tw.Log, l => l.StartsWith("[error] level catalogue not saved to "));
        // The merge itself succeeded, so play goes on from the older file's progress.
        Assert.Equal("Alpha_Three", manager.GetNextChapter("Alpha"));

        // Once the way is clear, the next save writes the file and moves the preference on.
        Directory.Delete(FileOf(Current));
        // Alpha_One and Alpha_Two came from the merge, so this finishes the last open chapter and
        // with it the level, which is why the flag of Alpha itself is true on disk.
        manager.SaveChapterFinish("Alpha", "Alpha_Three");
        Assert.Equal(Current, tw.World.Prefs.GetString(GameInformation.PrefKey));
        Assert.True(SavedFlags(Current)["Alpha"]);
    }

    [Fact]
    public void A_crash_during_a_save_leaves_the_previous_catalogue_whole()
    {
        var manager = StartManager();
        manager.SaveChapterFinish("Alpha", "Alpha_One");
        // Set only after the first save, so that a good file holding Alpha_One is already there.
        // The exception strikes before the new text takes that file's place.
        JSONTool.BeforeReplace = () => throw new IOException("power cut");

        // The failure is caught and logged with its message; it does not reach the caller.
        manager.SaveChapterFinish("Alpha", "Alpha_Two");

        var flags = SavedFlags(Current);
        Assert.True(flags["Alpha_One"]);
        Assert.False(flags["Alpha_Two"]);
        Assert.Contains(tw.Log, l => l.StartsWith("[error] level catalogue not saved to ") && l.Contains("power cut"));
    }
}
