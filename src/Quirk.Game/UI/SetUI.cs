using Quirk.Game.Audio;
using Quirk.Game.Data;
using Quirk.Game.Platform;

namespace Quirk.Game.UI;

/// <summary>
/// The settings control: a button that slides the vibration switch out from behind it and back.
/// The switch's state is kept in the preferences under the switch object's name (1 on, 0 off).
/// The sound and music switches slide out with it, below it, and keep their state the same way.
/// </summary>
public sealed class SetUI : Behaviour
{
    /// <summary>Where the switch rests when slid out, below its place behind the button.</summary>
    public const float OpenY = -120f;

    public Button? set;

    /// <summary>The vibration switch; it carries a button and an image.</summary>
    public Transform? but_vibrate;

    /// <summary>[0] on, [1] off.</summary>
    public Sprite[] images_vibrate = [];

    /// <summary>The sound switch (its name is its preference key, "Sound"); [0] on, [1] off.</summary>
    public Transform? but_sound;
    public Sprite[] images_sound = [];

    /// <summary>The music switch (its name is its preference key, "Music"); [0] on, [1] off.</summary>
    public Transform? but_music;
    public Sprite[] images_music = [];

    /// <summary>Where the sound and the music switch rest when slid out, one below the other under the vibration switch.</summary>
    public const float SoundOpenY = -290f, MusicOpenY = -460f;

    [NotAuthored] public bool isopen;

    protected override void Awake()
    {
        set?.onClick.AddListener(() =>
        {
            isopen = !isopen;
            if (but_vibrate is not null) ButAnimator(but_vibrate);
            if (but_sound is not null) ButAnimator(but_sound, SoundOpenY);
            if (but_music is not null) ButAnimator(but_music, MusicOpenY);
        });
        if (but_vibrate is not null) ButAddListener(but_vibrate, images_vibrate);
        if (but_sound is not null) AudioSwitch(but_sound, images_sound);
        if (but_music is not null) AudioSwitch(but_music, images_music);
    }

    protected override void OnEnable()
    {
        if (but_vibrate is not null) VibrateInit(but_vibrate, images_vibrate);
        if (but_sound is not null) Show(but_sound, images_sound, SoundSettings.IsOn(but_sound.SceneObject.Name));
        if (but_music is not null) Show(but_music, images_music, SoundSettings.IsOn(but_music.SceneObject.Name));
    }

    private static void AudioSwitch(Transform but, Sprite[] sprites)
    {
        if (but.SceneObject.GetComponent<Button>() is not { } button)
        {
            but.SceneObject.SetActive(false);
            return;
        }
        button.onClick.AddListener(() =>
        {
            var key = but.SceneObject.Name;
            var on = !SoundSettings.IsOn(key);
            SoundSettings.Store(key, on);
            Show(but, sprites, on);
        });
    }

    public void ButAddListener(Transform but, Sprite[] sprites)
    {
        var button = but.SceneObject.GetComponent<Button>();
        if (button is null)
        {
            but.SceneObject.SetActive(false);
            return;
        }
        button.onClick.AddListener(() => Press(but, sprites));
    }

    /// <summary>Shows the stored state: on unless 0 or anything but 1 is stored.</summary>
    public void VibrateInit(Transform but, Sprite[] sprites)
    {
        if (but.SceneObject.GetComponent<Button>() is null)
        {
            but.SceneObject.SetActive(false);
            return;
        }
        var key = but.SceneObject.Name;
        var on = !Prefs.HasKey(key) || Prefs.GetInt(key) == 1;
        Show(but, sprites, on);
        GameConst.Vibrate = on;
    }

    // With nothing stored the first press stores 1: the switch stays on, and the device buzzes.
    private static void Press(Transform but, Sprite[] sprites)
    {
        var key = but.SceneObject.Name;
        Prefs.SetInt(key, Prefs.HasKey(key) && Prefs.GetInt(key) == 1 ? 0 : 1);
        Prefs.Save();
        var on = Prefs.GetInt(key) == 1;
        Show(but, sprites, on);
        GameConst.Vibrate = on;
        if (on) Handheld.Vibrate();
    }

    private static void Show(Transform but, Sprite[] sprites, bool on)
    {
        var image = but.SceneObject.GetComponent<Image>();
        var index = on ? 0 : 1;
        if (image is not null && index < sprites.Length) image.sprite = sprites[index];
    }

    /// <summary>Slides the switch out (and then lets it be pressed) or back behind the button.</summary>
    public void ButAnimator(Transform tag) => ButAnimator(tag, OpenY);

    /// <summary>Slides a switch out to <paramref name="openY"/> or back behind the button.</summary>
    public void ButAnimator(Transform tag, float openY)
    {
        var button = tag.SceneObject.GetComponent<Button>();
        var image = tag.SceneObject.GetComponent<Image>();
        if (isopen)
        {
            tag.SceneObject.SetActive(true);
            var open = Tween.Sequence();
            open.Append(Tween.LocalMoveY(tag, openY, 1f));
            if (image is not null) open.Join(Tween.Fade(image, 1f, 0.5f));
            open.OnComplete(() =>
            {
                if (button is not null) button.interactable = isopen;
            });
        }
        else
        {
            if (button is not null) button.interactable = false;
            var close = Tween.Sequence();
            close.Append(Tween.LocalMoveY(tag, 0f, 1f));
            if (image is not null)
                close.Join(Tween.Fade(image, 0f, 0.5f).OnComplete(() => tag.SceneObject.SetActive(isopen)));
            else
                close.OnComplete(() => tag.SceneObject.SetActive(isopen));
        }
    }

    public void OpenSetUI()
    {
        if (but_vibrate is not null) ButAnimator(but_vibrate);
    }
}
