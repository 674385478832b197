using Quirk.Engine.InputSystem;
using Quirk.Game.Audio;

namespace Quirk.Game.UI;

/// <summary>
/// Escape opens the pause menu over the game and stops game time (every wait, tween and sound
/// holds); Escape again or Resume goes on where it stopped. It also offers the sound and music
/// switches, the gallery (the game waits behind it) and Quit, which ends the run. While the
/// gallery is up, Escape is its back button.
/// </summary>
public sealed class PauseMenu : Behaviour
{
    public const string Key = "Escape";

    public SceneObject? panel;
    public Button? resume;
    public Button? sound;
    public Button? music;
    public Button? quit;

    /// <summary>Opens the gallery over the paused game; offered while a level or its victory is on show.</summary>
    public Button? gallery;

    /// <summary>[0] on, [1] off.</summary>
    public Sprite[] images_sound = [];

    /// <summary>[0] on, [1] off.</summary>
    public Sprite[] images_music = [];

    private Action? whileOpen;

    [NotAuthored] public bool isOpen;

    protected override void Awake()
    {
        whileOpen = WhileOpen;
        resume?.onClick.AddListener(Resume);
        sound?.onClick.AddListener(() =>
        {
            SoundSettings.SoundOn = !SoundSettings.SoundOn;
            ShowSwitches();
        });
        music?.onClick.AddListener(() =>
        {
            SoundSettings.MusicOn = !SoundSettings.MusicOn;
            ShowSwitches();
        });
        quit?.onClick.AddListener(Application.Quit);
        gallery?.onClick.AddListener(OpenGallery);
        panel?.SetActive(false);
    }

    protected override void Update()
    {
        if (isOpen || !PlayerInput.GetKeyDown(Key)) return;
        if (Road.Gallery is { } shown) shown.Back();
        else Open();
    }

    public void Open()
    {
        if (isOpen) return;
        isOpen = true;
        ShowPanel();
        var world = World.Current;
        world.TimeStopped = true;
        world.StoppedFrame += whileOpen;
    }

    public void Resume()
    {
        if (!isOpen) return;
        isOpen = false;
        panel?.SetActive(false);
        var world = World.Current;
        world.StoppedFrame -= whileOpen;
        world.TimeStopped = false;
    }

    /// <summary>The menu's panel, again after the gallery.</summary>
    public void ShowPanel()
    {
        ShowSwitches();
        gallery?.SceneObject.SetActive(Road.GalleryAvailable);
        panel?.SetActive(true);
    }

    public void OpenGallery()
    {
        if (!isOpen || !Road.GalleryAvailable) return;
        panel?.SetActive(false);
        Road.OpenGallery(GalleryFrom.Pause);
    }

    private void WhileOpen()
    {
        if (!PlayerInput.GetKeyDown(Key)) return;
        if (Road.Gallery is { } shown) shown.Back();
        else Resume();
    }

    private void ShowSwitches()
    {
        Show(sound, images_sound, SoundSettings.SoundOn);
        Show(music, images_music, SoundSettings.MusicOn);
    }

    internal static void Show(Button? button, Sprite[] sprites, bool on)
    {
        if (button?.SceneObject.GetComponent<Image>() is not { } image) return;
        var index = on ? 0 : 1;
        if (index < sprites.Length) image.sprite = sprites[index];
    }

    protected override void OnDestroy()
    {
        if (isOpen && World.CurrentOrNull is { } world)
        {
            world.StoppedFrame -= whileOpen;
            world.TimeStopped = false;
        }
    }
}
