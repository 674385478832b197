/*
 * Checks what LevelList.Read makes of three folders: the game's real content, a small fixture and
 * a temporary folder broken on purpose. The real list is compared with names taken straight from
 * its file by a pattern, so levels may be added without touching the test, while the chapters of
 * Level2 and the id Level4_Strips are written out here and must change with the content.
 */
using Quirk.Server.Dashboard;

namespace Quirk.Server.Tests.Dashboard;

/// <summary>The level list the server reads from the game's content folder.</summary>
public sealed class LevelListTests
{
    [Fact]
    public void The_games_content_gives_its_levels_in_order_with_their_chapter_ids()
    {
        var list = LevelList.Read(RepoPaths.Content);
        // The list's files, in its order, are the levels of the same names (Levels/Level6 holds Level6).
        var files = System.Text.RegularExpressions.Regex.Matches(File.ReadAllText(Path.Combine(RepoPaths.Content, LevelList.ListFile)), @"Levels/(\w+)")
            .Select(m => m.Groups[1].Value).ToList();
        Assert.Equal(files, list.Levels.Select(l => l.Id));
        Assert.Equal(["Level2_Fall", "Level2_Tears", "Level2_Plaster", "Level2_Better"], list.Levels[list.IndexOf("Level2")].Chapters);
        Assert.Equal("Level4", list.LevelOf("Level4_Strips"));
        Assert.Equal(files[1], list.LevelAfter(files[0]));
        // After the last level comes the first again. Game numbers count from 1 and go round
        // likewise: with 10 levels, game 11 is the first.
        Assert.Equal(files[0], list.LevelAfter(files[^1]));
        Assert.Equal(files[0], list.LevelOfGame(files.Count + 1));
        Assert.Equal(RepoPaths.Content, LevelList.FindContent(null));
    }

    [Fact]
    public void Chapters_are_found_at_any_depth_and_named_by_their_chapter_id()
    {
        var list = LevelList.Read(DashboardClient.FixtureContent);
        Assert.Equal(["L2_C", "L2_D", "L2_Last"], list.Levels[1].Chapters);
        Assert.Equal("L2_Last", list.ChapterAfter("L2_D"));
        // Unlike LevelAfter, this neither goes round nor runs on into the next level.
        Assert.Null(list.ChapterAfter("L2_Last"));
        Assert.True(list.IsLastChapter("L2_Last"));
    }

    [Fact]
    public void A_missing_or_broken_level_file_is_named()
    {
        var dir = Path.Combine(Path.GetTempPath(), "quirk-levels-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(dir, "ScriptableObject"));
        Directory.CreateDirectory(Path.Combine(dir, "Levels"));
        try
        {
            File.WriteAllText(Path.Combine(dir, LevelList.ListFile), "levelBases: [Levels/One, Levels/Two]\n");
            File.WriteAllText(Path.Combine(dir, "Levels", "One.yaml"), "name: One\ncomponents:\n  - { class: LevelBase }\n");
            // Two.yaml is missing as well, but One.yaml comes first in the list and is the one
            // reported. Once it is mended below, reading gets as far as Two.yaml.
            var e = Assert.Throws<InvalidDataException>(() => LevelList.Read(dir));
            Assert.Contains("One.yaml: no LevelData", e.Message);
            File.WriteAllText(Path.Combine(dir, "Levels", "One.yaml"), "components:\n  - { class: LevelData, levelid: One, chapters: [A] }\n");
            var missing = Assert.Throws<FileNotFoundException>(() => LevelList.Read(dir));
            Assert.Contains("Two.yaml", missing.Message);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
