/*
 * Drives the settings panel inside the playing screen with real taps and checks its vibration,
 * sound and music switches. Each test opens the panel, taps the settings button, lets the slide
 * run, then presses a switch and compares the saved numbers, the sprite and the effect on the
 * device or audio. The vibrator is replaced by a counter, so buzzes can be counted.
 */
using Quirk.Engine.Preferences;
using Quirk.Engine.UI;
using Quirk.Game.Data;
using Quirk.Game.Platform;
using Quirk.Game.Tests.Support;
using Quirk.Game.UI;

namespace Quirk.Game.Tests.UI;

[Collection(WorldCollection.Name)]
public sealed class SetUITests : IDisposable
{
    private readonly GameTestWorld tw = new();
    private int buzzes;

    public SetUITests() => Handheld.Vibrator = () => buzzes++;

    public void Dispose() => tw.Dispose();

    private SetUI Open()
    {
        var ui = ScreenFixture.Root(tw);
        return ScreenFixture.Open<PlayingUI>(ui, GameConst.PLAYING).GetComponentInChildren<SetUI>()!;
    }

    /// <summary>
    /// The first sprite of the pair stands for on, so the shown state is read from the picture and
    /// not from the saved value.
    /// </summary>
    private static bool ShowsOn(SetUI set) => set.but_vibrate!.SceneObject.GetComponent<Image>()!.sprite == set.images_vibrate[0];

    private Button Switch(SetUI set) => set.but_vibrate!.SceneObject.GetComponent<Button>()!;

    /// <summary>
    /// With nothing stored the switch shows on, yet the first press stores 1 and not 0, so it still
    /// shows on afterwards. The second press is the first to turn it off.
    /// </summary>
    [Fact]
    public void The_switch_slides_out_then_each_press_flips_the_stored_state_starting_with_on()
    {
        var set = Open();
        Assert.True(ShowsOn(set));
        Assert.False(set.but_vibrate!.SceneObject.ActiveSelf);

        tw.Tap(set.set!);
        // Just over a second lets the slide finish; the switch has to be interactable before it is
        // pressed.
        tw.StepSeconds(1.1f);
        Assert.True(Switch(set).interactable);
        Assert.Equal(-120f, set.but_vibrate.LocalPosition.Y, 0.01f);

        tw.Tap(Switch(set));
        Assert.Equal(1, tw.SavedInts()["Vibration"]);
        Assert.Equal(1, tw.SavedInts()["Handheld.Vibrate"]);
        Assert.True(ShowsOn(set));
        Assert.Equal(1, buzzes);

        tw.Tap(Switch(set));
        Assert.Equal(0, tw.SavedInts()["Vibration"]);
        Assert.Equal(0, tw.SavedInts()["Handheld.Vibrate"]);
        Assert.False(ShowsOn(set));
        // Still one buzz: turning vibration on buzzes, turning it off does not.
        Assert.Equal(1, buzzes);
    }

    [Theory]
    [InlineData("Sound")]
    [InlineData("Music")]
    public void The_sound_and_music_switches_slide_out_below_and_each_press_flips_its_own_key_and_the_audio(string which)
    {
        var set = Open();
        var but = which == "Sound" ? set.but_sound! : set.but_music!;
        var sprites = which == "Sound" ? set.images_sound : set.images_music;
        bool Audible() => which == "Sound" ? tw.World.Audio.SoundOn : tw.World.Audio.MusicOn;

        tw.Tap(set.set!);
        tw.StepSeconds(1.1f);
        Assert.Equal(which == "Sound" ? SetUI.SoundOpenY : SetUI.MusicOpenY, but.LocalPosition.Y, 0.01f);
        var button = but.SceneObject.GetComponent<Button>()!;
        Assert.True(button.interactable);

        tw.Tap(button);
        // Unlike vibration, the first press here turns the switch off, storing 0.
        Assert.Equal(0, tw.SavedInts()[which]);
        Assert.False(Audible());
        Assert.Same(sprites[1], but.SceneObject.GetComponent<Image>()!.sprite);
        // The other switch's key must stay absent, which shows that a press writes only its own.
        Assert.False(tw.SavedInts().ContainsKey(which == "Sound" ? "Music" : "Sound"));

        tw.Tap(button);
        Assert.Equal(1, tw.SavedInts()[which]);
        Assert.True(Audible());
        Assert.Same(sprites[0], but.SceneObject.GetComponent<Image>()!.sprite);
        Assert.Equal(0, buzzes);
    }

    [Fact]
    public void A_stored_value_other_than_one_shows_off_and_the_next_press_stores_one()
    {
        // Stored before the screen opens, so that the panel starts from it. Only 1 counts as on: 7
        // shows off, and the press goes to 1.
        Prefs.SetInt("Vibration", 7);
        var set = Open();
        Assert.False(ShowsOn(set));
        tw.Tap(set.set!);
        tw.StepSeconds(1.1f);

        tw.Tap(Switch(set));

        Assert.Equal(1, tw.SavedInts()["Vibration"]);
        Assert.True(ShowsOn(set));
    }

    [Fact]
    public void Two_quick_presses_of_the_settings_button_leave_the_switch_hidden_and_locked()
    {
        var set = Open();
        tw.Tap(set.set!);
        // The second press comes while the panel is still sliding out.
        tw.StepSeconds(0.3f);
        tw.Tap(set.set!);
        // Long enough for the first slide to have ended, so a leftover step of it that showed or
        // unlocked the switch would be caught below.
        tw.StepSeconds(1.5f);

        Assert.False(set.isopen);
        Assert.False(set.but_vibrate!.SceneObject.ActiveSelf);
        Assert.False(Switch(set).interactable);
    }
}
