/*
 * Drives the gallery by key presses and taps: opened from the pause menu over Level4, closed
 * again, used to replay a finished level and left by its continue button. Each test saves the
 * finished level ids first, then boots the level, then calls OpenFromPause. Road.Gallery holds the
 * open gallery and is null once it has closed. LevelManager tells which level is running and
 * whether it is a replay.
 */
using Quirk.Engine.Core;
using Quirk.Engine.InputSystem;
using Quirk.Engine.Preferences;
using Quirk.Engine.UI;
using Quirk.Game.App;
using Quirk.Game.Data;
using Quirk.Game.Levels;
using Quirk.Game.Tests.Support;
using Quirk.Game.UI;
using Quirk.Testing;

namespace Quirk.Game.Tests.UI;

/// <summary>The gallery, opened from the pause menu over a level being played.</summary>
[Collection(WorldCollection.Name)]
public sealed class GalleryUITests : IDisposable
{
    private readonly GameTestWorld tw = new();

    public void Dispose() => tw.Dispose();

    /// <summary>
    /// Queues the press and the release together, then steps two frames so that the world takes
    /// them. The pause key serves twice: it opens the menu over a level and goes back from an open
    /// gallery.
    /// </summary>
    private void Key(string key)
    {
        tw.World.InputQueue.Enqueue(InputEvent.KeyDown(key));
        tw.World.InputQueue.Enqueue(InputEvent.KeyUp(key));
        tw.Step(2);
    }

    /// <summary>
    /// Needs the pause menu closed, since the key press has to bring up its gallery button. Callers
    /// take the returned gallery anew after each opening.
    /// </summary>
    private GalleryUI OpenFromPause(PauseMenu pause)
    {
        Key(PauseMenu.Key);
        Assert.True(pause.gallery!.SceneObject.ActiveInHierarchy);
        tw.Tap(pause.gallery);
        return Assert.IsType<GalleryUI>(Road.Gallery);
    }

    [Theory]
    [InlineData("", 0)]
    [InlineData("Level1,Level2,Level3", 3)]
    public void Every_level_has_a_frame_and_only_a_finished_one_shows_its_portrait(string won, int unlocked)
    {
        // The finished ids are one string with commas between them, and it has to be saved before
        // the boot.
        Prefs.SetString(PlayRecord.PortraitsKey, won);
        RoadPlay.Boot(tw, "Level4");
        var pause = tw.World.FindObjectOfType<PauseMenu>()!;
        var gallery = OpenFromPause(pause);
        // Drawn one a frame, also while time stands still.
        Assert.True(tw.StepUntil(() => gallery.Portraits.Count == 0, maxSeconds: 1f));

        Assert.True(tw.World.TimeStopped);
        Assert.False(pause.panel!.ActiveSelf);
        Assert.Equal(ContentLevels.Ids, gallery.frames.Select(f => f.levelid));
        // Take works here because the saved ids are the first ones of ContentLevels.Ids: with
        // three saved, exactly the frames of Level1, Level2 and Level3 must be unlocked, in that
        // order.
        Assert.Equal(ContentLevels.Ids.Take(unlocked), gallery.frames.Where(f => f.unlocked).Select(f => f.levelid));
        foreach (var frame in gallery.frames)
        {
            Assert.Equal(frame.unlocked, frame.button!.interactable);
            Assert.Equal(!frame.unlocked, frame.locked!.ActiveSelf);
            if (frame.unlocked)
            {
                // The level id is the assertion's message, so a failure names the frame that drew
                // nothing.
                Assert.True(frame.layers > 0, frame.levelid);
                // The first picture, the scene, covers the whole frame.
                var scene = frame.picture!.GetComponentsInChildren<Image>().First(i => i.SceneObject.ActiveSelf).RectTransform;
                Assert.True(scene.AnchorMin.X <= 0.001f && scene.AnchorMin.Y <= 0.001f && scene.AnchorMax.X >= 0.999f && scene.AnchorMax.Y >= 0.999f,
                    $"{frame.levelid}: {scene.AnchorMin} {scene.AnchorMax}");
            }
            else
            {
                Assert.Equal(0, frame.layers);
            }
        }
        // Index 2 is the frame of Level3. While it is locked its title is only a question mark,
        // but its number shows either way.
        Assert.Equal(unlocked == 0 ? "?" : "Mia's Birthday", gallery.frames[2].title!.text);
        Assert.Equal("3", gallery.frames[2].number!.text);
        Assert.Equal($"{unlocked} of {ContentLevels.Ids.Count} portraits", gallery.count!.text);

        // Its back button and Escape both go back: the pause menu again, the level still waiting.
        tw.Tap(gallery.back!);
        Assert.Null(Road.Gallery);
        Assert.True(pause.panel.ActiveSelf);
        // The menu is already open again, so its gallery button is tapped directly, without the
        // key that OpenFromPause would press.
        tw.Tap(pause.gallery!);
        Assert.NotNull(Road.Gallery);
        Key(PauseMenu.Key);
        Assert.Null(Road.Gallery);
        Assert.True(pause.panel.ActiveSelf);
        Assert.True(tw.World.TimeStopped);
        Assert.Equal("Level4", LevelManager.instance!.levelBase!.levelData!.levelid);
    }

    [Fact]
    public void A_tap_on_a_finished_portrait_replays_it_and_continue_goes_back_to_the_level_being_played()
    {
        Prefs.SetString(PlayRecord.PortraitsKey, "Level1,Level2");
        RoadPlay.Boot(tw, "Level4");
        var pause = tw.World.FindObjectOfType<PauseMenu>()!;
        var gallery = OpenFromPause(pause);

        // Continue over the road's own level goes back to it as it was.
        tw.Tap(gallery.continueButton!);
        // Continue ends the pause as well as the gallery, which is what lets OpenFromPause press
        // the key again further down.
        Assert.False(tw.World.TimeStopped);
        Assert.False(pause.isOpen);
        Assert.Equal(EAppState.game, GameManager.instance!.eAppState);
        Assert.Equal("Level4", LevelManager.instance!.levelBase!.levelData!.levelid);

        gallery = OpenFromPause(pause);
        tw.Tap(gallery.frames[1].button!);
        tw.Step(2);

        Assert.False(tw.World.TimeStopped);
        Assert.Null(Road.Gallery);
        Assert.Equal(EAppState.game, GameManager.instance.eAppState);
        Assert.Equal("Level2", LevelManager.instance.levelBase!.levelData!.levelid);
        Assert.True(LevelManager.instance.Replaying);
        // Exactly one level may be found: Level4 has to be gone once Level2 is open, or two levels
        // would run side by side.
        Assert.Single(tw.World.FindObjectsOfType<LevelBase>());
        var badge = RoadPlay.OnPlaying<LevelNumberLabel>();
        Assert.Equal(("Level 2", "Replay"), (badge.label!.text, badge.tagLabel!.text));
        Assert.True(badge.tag!.ActiveSelf);
    }

    [Fact]
    public void A_replay_s_victory_pays_the_replay_reward_and_leads_back_to_the_gallery_whose_continue_goes_on_with_the_road()
    {
        Prefs.SetString(PlayRecord.PortraitsKey, "Level1");
        RoadPlay.Boot(tw, "Level4");
        var pause = tw.World.FindObjectOfType<PauseMenu>()!;
        tw.Tap(OpenFromPause(pause).frames[0].button!);
        tw.Step(2);
        // Read after the replay has started, so that the reward is measured as a difference from
        // this balance.
        var coins = GameData.Coins;

        // The opening's cards, each taken by a tap.
        Assert.True(tw.StepUntil(() =>
        {
            // Looked at before each tap, so no further tap is queued once the victory screen is
            // up. Otherwise a press and a release go to the same point, and 0.7 seconds pass
            // before the next look.
            if (UIManager.instance!.GetUIBase(GameConst.VICTORY) is { SceneObject.ActiveSelf: true }) return true;
            tw.World.InputQueue.Enqueue(InputEvent.Down(0, new System.Numerics.Vector2(540, 960)));
            tw.World.InputQueue.Enqueue(InputEvent.Up(0, new System.Numerics.Vector2(540, 960)));
            tw.StepSeconds(0.7f);
            return false;
        }, maxSeconds: 20f));
        var victory = RoadPlay.Screen<VictoryUI>(GameConst.VICTORY);
        Assert.Equal(coins + GameData.ReplayReward, GameData.Coins);
        Assert.Equal(GameData.ReplayReward.ToString(System.Globalization.CultureInfo.InvariantCulture), victory.addCoin!.text);
        Assert.Equal("Gallery", victory.GetComponent<VictoryRoute>()!.label!.text);
        tw.StepSeconds(2f);
        // The bonus leaves out the share already paid: at a multiple of 3 it is twice the replay
        // reward.
        Assert.Equal(GameData.ReplayReward * (victory.multiple - 1), victory.mCoin);

        tw.Tap(victory.nextButton!);
        var gallery = Assert.IsType<GalleryUI>(Road.Gallery);
        // The gallery remembers that it was reached from a replay and not from the pause menu.
        Assert.Equal(GalleryFrom.Replay, gallery.from);
        Assert.False(victory.SceneObject.ActiveSelf);
        tw.Tap(gallery.continueButton!);
        tw.Step(2);

        // The road's first unfinished level: the run started at the fourth, and the first was only won in an earlier round.
        Assert.Null(Road.Gallery);
        Assert.Equal("Level1", LevelManager.instance!.levelBase!.levelData!.levelid);
        Assert.False(LevelManager.instance.Replaying);
        Assert.Single(tw.World.FindObjectsOfType<LevelBase>());
    }

    [Fact]
    public void Continue_over_a_replay_being_played_leaves_it_for_the_road_and_a_level_without_a_title_shows_its_id()
    {
        Prefs.SetString(PlayRecord.PortraitsKey, "Level1,Level2");
        RoadPlay.Boot(tw, "Level4");
        var pause = tw.World.FindObjectOfType<PauseMenu>()!;
        tw.Tap(OpenFromPause(pause).frames[1].button!);
        tw.Step(2);
        Assert.True(LevelManager.instance!.Replaying);

        var gallery = OpenFromPause(pause);
        // Over a replay, continue has to change the level, here from Level2 to Level1; over the
        // road's own level it only closes the gallery. Two frames pass before the new level is
        // read.
        tw.Tap(gallery.continueButton!);
        tw.Step(2);

        Assert.False(tw.World.TimeStopped);
        Assert.False(LevelManager.instance.Replaying);
        Assert.Equal("Level1", LevelManager.instance.levelBase!.levelData!.levelid);

        // Builds a second set of frames directly, with a new catalogue that has no titles. The two
        // finished levels fall back to their ids, while the third is locked and keeps its question
        // mark.
        var frames = new List<PortraitFrame>();
        GalleryUI.Build(frames, gallery.content, gallery.frame, new GalleryCatalogue(), new PortraitQueue());
        Assert.Equal(["Level1", "Level2", "?"], frames.Take(3).Select(f => f.title!.text));
    }
}
