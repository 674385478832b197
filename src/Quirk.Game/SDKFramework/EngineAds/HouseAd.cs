using System.Globalization;

namespace Quirk.Game.SDKFramework.EngineAds;

/// <summary>
/// A card over the whole game that shows one of our own levels for a few seconds, with a countdown;
/// the close button comes only when the countdown is over. While the card is up, game time stands
/// still (no updates, waits or sounds under it) and its dim takes every press, so nothing reaches
/// the game; the card runs on the frames' own time meanwhile.
/// </summary>
public sealed class HouseAd : Behaviour
{
    /// <summary>The fade and pop of the card, and of the close button when it comes.</summary>
    public const float PopSeconds = 0.3f;

    /// <summary>How far the picture comes in over the countdown.</summary>
    public const float PictureZoom = 0.08f;

    [Required] public Transform? card;
    [Required] public Image? picture;
    [Required] public Text? title;
    [Required] public SceneObject? timer;
    [Required] public Text? countdown;
    [Required] public Image? ring;
    [Required] public Button? closeButton;
    [Required] public Text? note;
    [Required] public Image? notePill;
    public Transform? sticker;

    public string rewardWaitNote = "";
    public string rewardDoneNote = "";
    public string waitNote = "";
    public string doneNote = "";
    public Color waitColor = Color.White;
    public Color doneColor = Color.White;

    [NotAuthored] public float seconds;
    [NotAuthored] public float elapsed;

    private CanvasGroup? fade;
    private Action? tick;
    private Action<bool>? onClosed;
    private World? stopped;
    private bool timeWasStopped;
    private int openedFrame;
    private bool rewarded;
    private Vector2 pictureSize;

    // The world the card woke in.
    private World? home;

    public bool IsOpen { get; private set; }

    /// <summary>The cards that have woken and are not destroyed, in any world: a quick look for the one on show.</summary>
    internal static readonly List<HouseAd> Woken = new();

    static HouseAd() => App.StaticState.Register(static () => Woken.Clear());

    /// <summary>
    /// The card that <see cref="World.FindObjectOfType{T}"/> finds in <paramref name="world"/>: when at
    /// most one woken card is on an active object, that one, found without walking the scenes.
    /// </summary>
    internal static HouseAd? Find(World world)
    {
        HouseAd? only = null;
        var found = 0;
        foreach (var ad in Woken)
        {
            if (ad.IsDestroyed || ad.home != world || !ad.SceneObject.ActiveInHierarchy) continue;
            only = ad;
            found++;
        }
        return found <= 1 ? only : world.FindObjectOfType<HouseAd>();
    }

    /// <summary>The countdown has run out and the card can be closed.</summary>
    public bool CountdownOver => IsOpen && elapsed >= seconds;

    protected override void Awake()
    {
        Woken.Add(this);
        home = World.Current;
        tick = Tick;
        fade = GetComponent<CanvasGroup>();
        closeButton?.onClick.AddListener(() => Close(watched: true));
        if (picture is not null) pictureSize = picture.RectTransform.SizeDelta;
    }

    /// <summary>
    /// Shows the card for <paramref name="countdownSeconds"/>; <paramref name="closed"/> hears once
    /// whether it was watched to the end. False when a card is already up.
    /// </summary>
    public bool Open(Sprite? levelPicture, string levelTitle, float countdownSeconds, bool withReward, Action<bool>? closed)
    {
        if (IsOpen) return false;
        SceneObject.SetActive(true);
        IsOpen = true;
        onClosed = closed;
        seconds = Math.Max(0f, countdownSeconds);
        elapsed = 0f;
        rewarded = withReward;
        if (levelPicture is not null) picture!.sprite = levelPicture;
        title!.text = levelTitle;
        timer!.SetActive(true);
        closeButton!.SceneObject.SetActive(false);
        note!.text = withReward ? rewardWaitNote : waitNote;
        notePill!.color = waitColor;

        var world = World.Current;
        stopped = world;
        timeWasStopped = world.TimeStopped;
        world.TimeStopped = true;
        world.FrameEnded += tick;
        openedFrame = world.Clock.FrameCount;
        Show();
        return true;
    }

    private void Tick()
    {
        if (!IsOpen || stopped is null) return;
        // The frame that opened the card does not count towards it.
        if (stopped.Clock.FrameCount != openedFrame) elapsed += stopped.Clock.FrameDeltaTime;
        Show();
    }

    private void Show()
    {
        var pop = EaseOutBack(Math.Clamp(elapsed / PopSeconds, 0f, 1f));
        if (fade is not null) fade.alpha = Math.Clamp(elapsed / PopSeconds, 0f, 1f);
        var s = 0.9f + 0.1f * pop;
        card!.LocalScale = new Vector3(s, s, 1f);

        // The picture comes in slowly and drifts down the scene, top part first.
        var p = seconds > 0 ? Math.Clamp(elapsed / (seconds + 2f), 0f, 1f) : 1f;
        var zoom = 1f + PictureZoom * p;
        var rect = picture!.RectTransform;
        rect.SizeDelta = pictureSize * zoom;
        rect.AnchoredPosition = new Vector2(0f, (0.38f + 0.05f * p - 0.5f) * pictureSize.Y * zoom);
        if (sticker is not null) sticker.LocalEulerAngles = new Vector3(0f, 0f, -6f + 2.5f * MathF.Sin(elapsed * 3f));

        var left = Math.Max(0f, seconds - elapsed);
        if (left > 0f)
        {
            countdown!.text = ((int)MathF.Ceiling(left - 1e-4f)).ToString(CultureInfo.InvariantCulture);
            ring!.fillAmount = seconds > 0 ? left / seconds : 0f;
            return;
        }
        if (timer!.ActiveSelf)
        {
            timer.SetActive(false);
            closeButton!.SceneObject.SetActive(true);
            note!.text = rewarded ? rewardDoneNote : doneNote;
            notePill!.color = doneColor;
        }
        var come = EaseOutBack(Math.Clamp((elapsed - seconds) / PopSeconds, 0f, 1f));
        closeButton!.Transform.LocalScale = new Vector3(come, come, 1f);
    }

    /// <summary>Takes the card down; <paramref name="watched"/> only counts once the countdown is over.</summary>
    private void Close(bool watched)
    {
        if (!IsOpen) return;
        var ended = watched && elapsed >= seconds;
        IsOpen = false;
        if (stopped is { } world)
        {
            world.FrameEnded -= tick;
            world.TimeStopped = timeWasStopped;
        }
        stopped = null;
        if (!IsDestroyed && SceneObject.ActiveSelf) SceneObject.SetActive(false);
        var closed = onClosed;
        onClosed = null;
        closed?.Invoke(ended);
    }

    // Taken away while up (its manager gone, the run ending): not watched.
    protected override void OnDisable() => Close(watched: false);

    protected override void OnDestroy() => Woken.Remove(this);

    private static float EaseOutBack(float t)
    {
        const float c1 = 1.70158f, c3 = c1 + 1f;
        var u = t - 1f;
        return 1f + c3 * u * u * u + c1 * u * u;
    }
}
