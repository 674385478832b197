using Quirk.Engine.Core;
using Quirk.Engine.InputSystem;
using Quirk.Engine.Preferences;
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

    private void Key(string key)
    {
        tw.World.InputQueue.Enqueue(InputEvent.KeyDown(key));
        tw.World.InputQueue.Enqueue(InputEvent.KeyUp(key));
        tw.Step(2);
    }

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
        Prefs.SetString(PlayRecord.PortraitsKey, won);
        RoadPlay.Boot(tw, "Level4");
        var pause = tw.World.FindObjectOfType<PauseMenu>()!;
        var gallery = OpenFromPause(pause);
        // Drawn one a frame, also while time stands still.
        Assert.True(tw.StepUntil(() => gallery.Portraits.Count == 0, maxSeconds: 1f));

        Assert.True(tw.World.TimeStopped);
        Assert.False(pause.panel!.ActiveSelf);
        Assert.Equal(ContentLevels.Ids, gallery.frames.Select(f => f.levelid));
        Assert.Equal(ContentLevels.Ids.Take(unlocked), gallery.frames.Where(f => f.unlocked).Select(f => f.levelid));
        foreach (var frame in gallery.frames)
        {
            Assert.Equal(frame.unlocked, frame.button!.interactable);
            Assert.Equal(!frame.unlocked, frame.locked!.ActiveSelf);
            if (frame.unlocked) Assert.True(frame.layers > 0, frame.levelid);
            else Assert.Equal(0, frame.layers);
        }
        Assert.Equal(unlocked == 0 ? "?" : "Mia's Birthday", gallery.frames[2].title!.text);
        Assert.Equal($"{unlocked} of {ContentLevels.Ids.Count} portraits", gallery.count!.text);

        // Escape is its back button: the pause menu again, the level still waiting.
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
        Assert.Single(tw.World.FindObjectsOfType<LevelBase>());
        var badge = RoadPlay.OnPlaying<LevelNumberLabel>();
        Assert.Equal(("Level 2", "Replay"), (badge.label!.text, badge.tagLabel!.text));
        Assert.True(badge.tag!.ActiveSelf);
    }
}
