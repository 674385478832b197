/*
 * Checks which chapter ids a drawing rule marks as finished and which chapter it opens next. One
 * test keeps the rule's own defaults and runs against the game's default content; the other
 * authors the ids and runs against fixture levels, ending through either a drawing or the line
 * tool. Both read the saved flags through LevelManager and the finish event through the finished
 * list.
 */
using Quirk.Engine.Core;
using Quirk.Game.Levels;
using Quirk.Game.Rules.Manipulation;
using Quirk.Game.Tests.Levels;
using Quirk.Game.Tests.Support;

namespace Quirk.Game.Tests.Rules;

/// <summary>The end of a drawing chapter in a level of its own: the ids it records and opens are the ones authored.</summary>
[Collection(WorldCollection.Name)]
public sealed class DrawRecordTests : IDisposable
{
    private readonly GameTestWorld tw;
    private readonly List<(string Id, string? Next)> finished = new();

    public DrawRecordTests()
    {
        LevelFixtures.Register();
        tw = new GameTestWorld(LevelFixtures.Root);
        LevelAction.A_ChapterFinish += (id, next) => finished.Add((id, next));
    }

    public void Dispose() => tw.Dispose();

    [Fact]
    public void Left_as_it_is_the_rule_records_the_birthdays_chapters_and_opens_its_closing_card()
    {
        // A second world, made with no fixture root, replaces the one from the constructor for
        // this test and is disposed before it.
        using var real = new GameTestWorld();
        // Subscribed again for the new world. The single entry expected at the end also shows that
        // the constructor's handler no longer fires by then.
        LevelAction.A_ChapterFinish += (id, next) => finished.Add((id, next));
        new SceneObject("LevelManager").AddComponent<LevelManager>();
        var chapter = new SceneObject("Chapter");
        chapter.SetActive(false);
        var rule = chapter.AddComponent<DrawRule>();
        chapter.SetActive(true);
        real.Step();
        rule.FinishChapters();
        real.StepSeconds(1.1f);
        Assert.Equal([true, true, false], Flags("Level3"));
        Assert.Equal([("", "Level3_ChapterBase7")], finished);
    }

    /// <summary>
    /// One flag per chapter in the level's stored order; an unknown level id throws here.
    /// </summary>
    private static bool[] Flags(string level)
        => LevelManager.instance!._info!.data.levelJsonData.levelInfos.Find(l => l.level_id == level)!.chapterInfos.Select(c => c.chapter_finish).ToArray();

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_last_drawing_or_the_last_traced_step_records_the_authored_chapters_and_opens_the_authored_next(bool lineTool)
    {
        new SceneObject("LevelManager").AddComponent<LevelManager>();
        var chapter = new SceneObject("Chapter");
        chapter.SetActive(false);
        var chapterBase = chapter.AddComponent<ChapterBase>();
        chapterBase.chapter_id = "Alpha_Two";
        var rule = chapter.AddComponent<DrawRule>();
        rule.chapterBase = chapterBase;
        rule.levelId = "Alpha";
        // The chapter being played, Alpha_Two, is left out on purpose: its flag must stay false,
        // which shows that the authored list decides what is recorded.
        rule.finishedChapters = ["Alpha_One", "Alpha_Three"];
        rule.nextChapter = "Alpha_Two";
        if (lineTool) chapter.AddComponent<JustDrawManager>();
        chapter.SetActive(true);
        tw.Step();

        if (lineTool) JustDrawManager.instance!.GameOver();
        else rule.FinishDrawOne(null!);
        // The line tool records one second after its end and a drawing after two, so each case
        // stops a tenth of a second short.
        tw.StepSeconds(lineTool ? 0.9f : 1.9f);
        Assert.Equal([false, false, false], Flags("Alpha"));
        tw.StepSeconds(0.2f);
        Assert.Equal([true, false, true], Flags("Alpha"));
        // A second level stays untouched, so recording is confined to levelId.
        Assert.Equal([false, false], Flags("Beta"));
        tw.StepSeconds(1f);
        Assert.Equal([("Alpha_Two", "Alpha_Two")], finished);
        Assert.DoesNotContain(tw.Log, l => l.StartsWith("[error]"));
    }
}
