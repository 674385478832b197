using Quirk.Engine.InputSystem;
using Quirk.Game.Audio;

namespace Quirk.Game.UI;

/// <summary>
/// Escape opens the pause menu over the game and stops game time (every wait, tween and sound
/// holds); Escape again or Resume goes on where it stopped. It also offers the sound and music
/// switches and Quit, which ends the run.
/// </summary>
public sealed class PauseMenu : Behaviour
{
    public const string Key = "Escape";

    public SceneObject? panel;
    public Button? resume;
    public Button? sound;
    public Button? music;
    public Button? quit;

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
        panel?.SetActive(false);
    }

    protected override void Update()
    {
        if (!isOpen && PlayerInput.GetKeyDown(Key)) Open();
    }

    public void Open()
    {
        if (isOpen) return;
        isOpen = true;
        ShowSwitches();
        panel?.SetActive(true);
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

    private void WhileOpen()
    {
        if (PlayerInput.GetKeyDown(Key)) Resume();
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
