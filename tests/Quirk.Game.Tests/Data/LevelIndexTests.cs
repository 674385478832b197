/*
 * Checks that LevelIndex gets the same level id and chapter ids from a level's YAML file as from
 * the built template. One test walks the game's own level list; the other writes a small content
 * tree to a temporary folder and reads it through FromFile, FromTemplate and Describe. Ids
 * flattens an entry into one array so that results compare in order, and Dispose removes the
 * folder.
 */
using Quirk.Engine.Content;
using Quirk.Game.Data;
using Quirk.Game.Levels;
using Quirk.Game.Tests.Support;

namespace Quirk.Game.Tests.Data;

/// <summary>The catalogue's ids of a level, read from the template's file without building it, are the ids the built template has.</summary>
[Collection(WorldCollection.Name)]
public sealed class LevelIndexTests : IDisposable
{
    /// <summary>
    /// A new GUID for each instance keeps the theory's rows, which run on instances of their own,
    /// from sharing files.
    /// </summary>
    private readonly string content = Path.Combine(Path.GetTempPath(), "quirk-level-index", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The test over the game's own levels never creates this folder; Delete then throws
        // DirectoryNotFoundException, which is an IOException and is swallowed too.
        try { Directory.Delete(content, true); }
        catch (IOException) { }
    }

    /// <summary>
    /// A missing entry gives an empty array, but an entry without a level id still gives a leading
    /// null, so the two do not compare equal.
    /// </summary>
    private static string?[] Ids(LevelIndex.Entry? e) => e is null ? [] : [e.LevelId, .. e.ChapterIds];

    [Fact]
    public void Every_level_of_the_game_reads_from_its_file_as_its_built_template_describes_it()
    {
        using var tw = new GameTestWorld();
        var list = Resources.Load<LevelList>(LevelManager.PATH_Level)!.levelBases;
        // Without this count a list that loaded too few levels would still pass the loop below.
        Assert.Equal(ContentLevels.Paths.Count, list.Count);
        for (var i = 0; i < list.Count; i++)
        {
            var fromFile = LevelIndex.FromFile(list.PathAt(i), out var plain);
            Assert.True(plain, list.PathAt(i));
            Assert.Equal(Ids(LevelIndex.FromTemplate(list[i])), Ids(fromFile));
        }
    }

    /// <summary>
    /// The second One would give the id "shadowed" if the last of a name won, and Two has its
    /// ChapterBase behind another component.
    /// </summary>
    private const string Chapters = """
        children:
          - name: One
            components: [ { class: ChapterBase, chapter_id: L_One } ]
          - name: Group
            children:
              - name: Two
                components: [ { class: SpriteRenderer }, { class: ChapterBase, chapter_id: L_Two } ]
          - name: Three
            components: [ { class: ChapterBase } ]
          - name: One
            components: [ { class: ChapterBase, chapter_id: shadowed } ]
        """;

    [Theory]
    // Child paths as the built tree finds them (the first of a name, "..", "."), a null chapter, a
    // component of another class first, an id left out, a null id.
    [InlineData("{ class: LevelData, levelid: L, chapters: [One, Group/Two, Group/Two/../../Three, ./One, ~] }", true)]
    [InlineData("{ class: LevelData, chapters: [One] }", true)]
    [InlineData("{ class: LevelData, levelid: L, chapters: [., One] }\n  - { class: ChapterBase, chapter_id: ~ }", true)]
    // What only building tells: a chapter made from a template, a chapter by template path.
    [InlineData("{ class: LevelData, levelid: L, chapters: [Copied] }", false)]
    [InlineData("{ class: LevelData, levelid: L, chapters: [ { template: Prefabs/Chapter } ] }", false)]
    public void A_level_is_described_as_its_built_template_describes_it(string levelData, bool plain)
    {
        Directory.CreateDirectory(Path.Combine(content, "Levels"));
        Directory.CreateDirectory(Path.Combine(content, "Prefabs"));
        Directory.CreateDirectory(Path.Combine(content, "ScriptableObject"));
        File.WriteAllText(Path.Combine(content, "ScriptableObject", "LevelBases.yaml"), "class: LevelList\nlevelBases: [Levels/L]\n");
        File.WriteAllText(Path.Combine(content, "Prefabs", "Chapter.yaml"), "name: Copied\ncomponents: [ { class: ChapterBase, chapter_id: L_Copied } ]\n");
        // The row's text follows "  - ", so a row with a line break and a further "  - " puts a
        // second component on the root; that is how "." comes to name a chapter.
        File.WriteAllText(Path.Combine(content, "Levels", "L.yaml"),
            $"name: L\ncomponents:\n  - {levelData}\n  - {{ class: LevelBase }}\n{Chapters}\n  - {{ name: Copied, template: Prefabs/Chapter }}\n");
        using var tw = new GameTestWorld(content);
        var list = Resources.Load<LevelList>(LevelManager.PATH_Level)!.levelBases;

        var fromFile = LevelIndex.FromFile("Levels/L", out var isPlain);
        Assert.Equal(plain, isPlain);
        var built = Ids(LevelIndex.FromTemplate(list[0]));
        // When the file alone does not tell, only the flag is checked for FromFile, while Describe
        // must match the built template either way.
        if (plain) Assert.Equal(built, Ids(fromFile));
        Assert.Equal(built, Ids(LevelIndex.Describe(list, 0)));
    }
}
