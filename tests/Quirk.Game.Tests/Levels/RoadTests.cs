/*
 * Drives a whole game through the path around its levels and checks which level and chapter stand
 * open, which screen is up and what the saved catalogue says. Each test starts with Boot, which
 * may first write a catalogue with some chapters finished, then brings up a GameManager and moves
 * it to the home state. From there Solve and FailAndTryAgain act on the ProbeRule of a chapter in
 * the loaded level, and calls to Road stand for the player's choices. Frames pass only when the
 * test world is stepped, so most actions are followed by a few steps before the result is read.
 */
using System.Text.Json;
using Quirk.Engine.Core;
using Quirk.Engine.Preferences;
using Quirk.Game.App;
using Quirk.Game.Data;
using Quirk.Game.Levels;
using Quirk.Game.SDKFramework;
using Quirk.Game.Tests.Support;
using Quirk.Game.UI;

namespace Quirk.Game.Tests.Levels;

/// <summary>The road around the levels: replays, the start level, the ending and the road starting over.</summary>
[Collection(WorldCollection.Name)]
public sealed class RoadTests : IDisposable
{
    /// <summary>
    /// Serves both as the preference value that names the current catalogue and as its file name
    /// without ".json". It has to agree with the Version "1.0" and Build 3 written in SaveProgress.
    /// </summary>
    private const string Catalogue = "Level1.0#3";
    private readonly GameTestWorld tw;
    private readonly List<string> finished = new();
    private readonly List<(string Id, string Values)> events = new();

    public RoadTests()
    {
        LevelFixtures.Register();
        tw = new GameTestWorld(LevelFixtures.Root);
    }

    public void Dispose() => tw.Dispose();

    /// <summary>
    /// Progress goes to disk before the GameManager exists, so that the game finds it when it
    /// starts. With no arguments no catalogue is written here and the game begins with nothing
    /// finished.
    /// </summary>
    private GameManager Boot(params string[] finishedChapters)
    {
        if (finishedChapters.Length > 0) SaveProgress(finishedChapters);
        var gm = new SceneObject("GameManager").AddComponent<GameManager>();
        LevelAction.A_LevelFinish += id => finished.Add(id);
        SDKBinding.Action_OnEventCount += (id, values) => events.Add((id, string.Join(",", values.Select(kv => kv.Key + "=" + kv.Value))));
        tw.Step();
        gm.GameChangeState(EAppState.home);
        tw.Step(2);
        return gm;
    }

    private void SaveProgress(string[] finishedChapters)
    {
        // These ids have to match the registered level fixtures. Boot("Alpha_One") saves one true
        // flag and four false ones; a misspelt chapter would match nothing and silently stay
        // unfinished.
        var levels = new[] { ("Alpha", new[] { "Alpha_One", "Alpha_Two", "Alpha_Three" }), ("Beta", new[] { "Beta_One", "Beta_Two" }) };
        var data = new ScriptableData
        {
            Version = "1.0",
            Build = 3,
            levelJsonData = new LevelJsonData
            {
                levelInfos = levels.Select(l => new LevelInfo
                {
                    level_id = l.Item1,
                    chapterInfos = l.Item2.Select(c => new ChapterInfo { chapter_id = c, chapter_finish = finishedChapters.Contains(c) }).ToList(),
                }).ToList(),
            },
        };
        File.WriteAllText(CataloguePath, JsonSerializer.Serialize(data, JSONTool.Options));
        Prefs.SetString(GameInformation.PrefKey, Catalogue);
        Prefs.Save();
    }

    private string CataloguePath => Path.Combine(tw.DataDir, Catalogue + ".json");

    private static LevelManager Manager => LevelManager.instance!;

    private static LevelBase Level => Manager.levelBase!;

    /// <summary>
    /// Lists chapters whose scene object is active, so comparing it with a single id also proves
    /// that the level's other chapters are closed.
    /// </summary>
    private static string[] Open => Level.levelData!.chapters.Where(c => c.SceneObject.ActiveSelf).Select(c => c.chapter_id).ToArray();

    /// <summary>
    /// Looks only in the level loaded now: a chapter of another level is not found, and the test
    /// breaks here instead of at an assertion.
    /// </summary>
    private static ProbeRule Rule(string chapter) => (ProbeRule)Level.levelData!.GetChapterBase(chapter)!.rule!;

    private void Solve(string chapter)
    {
        Rule(chapter).Complete(0, null);
        tw.Step(2);
    }

    /// <summary>
    /// Follows the retry path: the rule fails, a frame passes, the restart is announced, and only
    /// then does the home state load a level. The announcement is what tells this visit to home
    /// from an ordinary one, which would go on along the road.
    /// </summary>
    private void FailAndTryAgain(GameManager gm, string chapter)
    {
        Rule(chapter).Failed(0);
        tw.Step();
        LevelAction.A_LevelRestart!();
        gm.GameChangeState(EAppState.home);
        tw.Step(3);
    }

    /// <summary>
    /// Reads the flags back from the file and not from the running level, so it sees only what was
    /// really saved. The list is flat, level after level.
    /// </summary>
    private bool[] SavedFlags()
    {
        var data = JsonSerializer.Deserialize<ScriptableData>(File.ReadAllText(CataloguePath), JSONTool.Options)!;
        return data.levelJsonData.levelInfos.SelectMany(l => l.chapterInfos).Select(c => c.chapter_finish).ToArray();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_replay_plays_the_level_from_its_first_chapter_pays_less_and_leaves_the_catalogue_as_it_was(bool everythingFinished)
    {
        // Four finished chapters leave only Beta_Two, which is solved below to finish everything;
        // three leave Beta as the unfinished level to return to after the replay.
        var gm = Boot(everythingFinished ? ["Alpha_One", "Alpha_Two", "Alpha_Three", "Beta_One"] : ["Alpha_One", "Alpha_Two", "Alpha_Three"]);
        if (everythingFinished)
        {
            // The road's last chapter: its victory is up and every level is finished.
            Solve("Beta_Two");
            Assert.Equal(Road.Next.Ending, Road.AfterVictory());
        }
        // Taken after Beta_Two is solved, because that win itself changes the file. The finish
        // list is emptied for the same reason: only the replay's own finish may be in it later.
        var before = File.ReadAllText(CataloguePath);
        finished.Clear();

        Road.Replay("Alpha");
        tw.Step(2);

        Assert.Equal(EAppState.game, gm.eAppState);
        Assert.Equal("Alpha", Level.levelData!.levelid);
        Assert.True(Manager.Replaying);
        Assert.Equal(["Alpha_One"], Open);
        Assert.Contains(("Replay", "level=Alpha"), events);
        Assert.Equal(GameData.ReplayReward, VictoryUI.Reward);

        Solve("Alpha_One");
        Assert.Equal(["Alpha_Two"], Open);
        // A failed chapter of a replay is tried again in the replay, where it stands.
        FailAndTryAgain(gm, "Alpha_Two");
        Assert.Equal("Alpha", Level.levelData!.levelid);
        Assert.Equal(["Alpha_Two"], Open);
        Solve("Alpha_Two");
        Solve("Alpha_Three");

        Assert.Equal(["Alpha"], finished);
        Assert.Equal(EAppState.end, gm.eAppState);
        // The gallery follows a replay in both cases, even where the same question was answered
        // with the ending before the replay began.
        Assert.Equal(Road.Next.Gallery, Road.AfterVictory());
        Assert.Equal(before, File.ReadAllText(CataloguePath));

        // On with the road: the level it was at, or the ending with the catalogue still whole.
        Road.Continue();
        tw.Step(2);
        if (everythingFinished)
        {
            Assert.Equal(EAppState.end, gm.eAppState);
            Assert.True(UIManager.instance!.GetUIBase(GameConst.ENDING)!.SceneObject.ActiveSelf);
            Assert.All(SavedFlags(), Assert.True);
        }
        else
        {
            Assert.Equal("Beta", Level.levelData!.levelid);
            Assert.False(Manager.Replaying);
            Assert.Equal(GameData.rewardCoin, VictoryUI.Reward);
        }
    }

    [Fact]
    public void The_last_victory_leads_to_the_ending_and_play_again_starts_the_road_over_in_a_new_round()
    {
        // Beta is the only level left, so its first chapter still answers Home and its second, the
        // last of the road, answers Ending.
        var gm = Boot("Alpha_One", "Alpha_Two", "Alpha_Three");
        Solve("Beta_One");
        Assert.Equal(Road.Next.Home, Road.AfterVictory());
        Solve("Beta_Two");
        Assert.Equal(Road.Next.Ending, Road.AfterVictory());
        Assert.Equal(1, PlayRecord.Round);

        Road.PlayAgain();
        tw.Step(2);

        Assert.Equal(EAppState.game, gm.eAppState);
        Assert.Equal("Alpha", Level.levelData!.levelid);
        Assert.Equal(["Alpha_One"], Open);
        // Starting over clears the flags on disk, while the round count and the portraits live
        // outside the catalogue and survive.
        Assert.All(SavedFlags(), Assert.False);
        Assert.Equal(2, PlayRecord.Round);
        // Alpha was finished before this run: its portrait is kept all the same.
        Assert.Equal(["Alpha", "Beta"], PlayRecord.Portraits.Order());
    }

    /// <summary>
    /// The rows in turn: Beta is entered although Alpha is unfinished; Beta with one chapter done
    /// opens at its second; Alpha, fully done, opens at its first chapter as a replay; Gamma is
    /// unknown, so the first unfinished level, Alpha, is taken.
    /// </summary>
    [Theory]
    [InlineData(new string[0], "Beta", "Beta_One", false)]
    [InlineData(new[] { "Beta_One" }, "Beta", "Beta_Two", false)]
    [InlineData(new[] { "Alpha_One", "Alpha_Two", "Alpha_Three" }, "Alpha", "Alpha_One", true)]
    [InlineData(new string[0], "Gamma", "Alpha_One", false)]
    public void The_start_level_is_played_where_it_stands_and_a_finished_one_is_replayed(string[] done, string start, string chapter, bool replay)
    {
        // Static, so it has to be set before Boot loads a level. It is used up by that load, which
        // the null check at the end confirms; otherwise it would steer later loads too.
        LevelManager.StartLevel = start;
        Boot(done);

        // A level the list does not have is left for the first unfinished one.
        Assert.Equal(chapter.Split('_')[0], Level.levelData!.levelid);
        Assert.Equal([chapter], Open);
        Assert.Equal(replay, Manager.Replaying);
        Assert.Null(LevelManager.StartLevel);
    }

    [Fact]
    public void After_the_start_level_the_road_goes_on_with_the_first_unfinished_level()
    {
        LevelManager.StartLevel = "Beta";
        var gm = Boot();
        // A failure there is tried again there, not at the first unfinished level.
        FailAndTryAgain(gm, "Beta_One");
        Assert.Equal("Beta", Level.levelData!.levelid);
        Solve("Beta_One");
        Solve("Beta_Two");
        Assert.Equal(Road.Next.Home, Road.AfterVictory());

        // Nothing of Alpha has been played yet, so with the start level used up and Beta finished,
        // the ordinary search for the first unfinished level goes back to it.
        gm.GameChangeState(EAppState.home);
        tw.Step(2);

        Assert.Equal("Alpha", Level.levelData!.levelid);
        Assert.Equal(["Alpha_One"], Open);
    }

    [Fact]
    public void Leaving_a_level_for_the_gallery_and_going_on_makes_it_again_at_its_first_unfinished_chapter()
    {
        var gm = Boot("Alpha_One");
        Assert.True(Road.GalleryAvailable);

        Road.OpenGallery(GalleryFrom.Replay);
        Assert.Equal(EAppState.end, gm.eAppState);
        Assert.False(Level.SceneObject.ActiveSelf);
        Road.Continue();
        tw.Step(2);

        Assert.Equal(EAppState.game, gm.eAppState);
        // The hidden level has to be gone once it is made again; a count of two would mean that
        // the old one was left behind.
        Assert.Single(tw.World.FindObjectsOfType<LevelBase>());
        Assert.Equal(["Alpha_Two"], Open);
        Assert.DoesNotContain(tw.Log, l => l.StartsWith("[error]"));
    }

    [Fact]
    public void A_won_level_keeps_its_portrait_and_gets_its_free_hint_back()
    {
        PlayRecord.UseFreeHint("Beta");
        Boot("Alpha_One", "Alpha_Two", "Alpha_Three");
        // Alpha is finished in the saved catalogue, yet merely starting the game gives it no
        // portrait. That keeps the later check for Beta alone exact.
        Assert.Empty(PlayRecord.Portraits);

        Solve("Beta_One");
        // One solved chapter is not a won level: the hint stays used until Beta_Two completes
        // Beta.
        Assert.True(PlayRecord.FreeHintUsed("Beta"));
        Solve("Beta_Two");

        Assert.Equal(["Beta"], PlayRecord.Portraits);
        Assert.False(PlayRecord.FreeHintUsed("Beta"));
    }

    [Fact]
    public void The_gallery_and_the_ending_take_each_other_s_place_and_leaving_a_level_closes_its_failure_notice()
    {
        var gm = Boot("Alpha_One", "Alpha_Two", "Alpha_Three", "Beta_One");
        Rule("Beta_Two").Failed(0);
        tw.Step();
        var ui = UIManager.instance!;
        Assert.True(ui.GetUIBase(GameConst.ChapterFinalUI)!.SceneObject.ActiveSelf);

        // Over a failed chapter: the notice goes with the level.
        Road.OpenGallery(GalleryFrom.Replay);
        Assert.False(ui.GetUIBase(GameConst.ChapterFinalUI)!.SceneObject.ActiveSelf);
        Assert.Equal(EAppState.end, gm.eAppState);

        // No frame is stepped between these calls and their checks, so each screen has to replace
        // the other within the call itself.
        Road.OpenEnding();
        Assert.True(ui.GetUIBase(GameConst.ENDING)!.SceneObject.ActiveSelf);
        Assert.False(ui.GetUIBase(GameConst.GALLERY)!.SceneObject.ActiveSelf);
        Road.OpenGallery(GalleryFrom.Ending);
        Assert.False(ui.GetUIBase(GameConst.ENDING)!.SceneObject.ActiveSelf);
        Assert.True(ui.GetUIBase(GameConst.GALLERY)!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Going_on_from_a_replay_with_every_level_finished_leaves_it_for_the_ending()
    {
        var gm = Boot("Alpha_One", "Alpha_Two", "Alpha_Three", "Beta_One");
        Solve("Beta_Two");
        Road.Replay("Alpha");
        tw.Step(2);
        Assert.Equal(EAppState.game, gm.eAppState);

        // Called in the middle of the replay, with Alpha_One unsolved. No unfinished level remains
        // to go on with, so the ending comes up at once, the replayed level is hidden and the
        // saved flags stay true.
        Road.Continue();

        Assert.Equal(EAppState.end, gm.eAppState);
        Assert.True(UIManager.instance!.GetUIBase(GameConst.ENDING)!.SceneObject.ActiveSelf);
        Assert.False(Level.SceneObject.ActiveSelf);
        Assert.All(SavedFlags(), Assert.True);
    }
}
