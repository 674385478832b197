using Quirk.Game.Levels;
using Quirk.Game.Rules.Story;

namespace Quirk.Game.UI;

/// <summary>
/// Life on the story cards: while a card (a chapter played by a tap) is open its picture breathes
/// and bobs slowly, and a tap mark pulses under its caption. The card goes back to its own place
/// and size when it closes; no wait of the card changes. The motion moves the picture a few tenths
/// of a pixel a frame, so it is set <see cref="StepsPerSecond"/> times a second: the frames between
/// show nothing new, and the window draws nothing for them.
/// </summary>
public sealed class CardMotion : Behaviour
{
    public const float BobUnits = 0.06f;
    public const float BobSeconds = 3.2f;
    public const float BreathShare = 0.008f;
    public const float BreathSeconds = 4.4f;
    public const float PulseSeconds = 1.1f;
    public const float StepsPerSecond = 20;

    /// <summary>The tap mark, on a screen-space canvas.</summary>
    public RectTransform? hint;

    private Transform? card;
    private Vector3 home, size;
    private Vector3 hintSize = Vector3.One;
    private float started;

    protected override void Start()
    {
        if (hint is not null)
        {
            hintSize = hint.LocalScale;
            hint.SceneObject.SetActive(false);
        }
    }

    protected override void Update()
    {
        var now = OpenCard();
        if (!ReferenceEquals(now, card))
        {
            Release();
            card = now;
            if (card is not null)
            {
                home = card.LocalPosition;
                size = card.LocalScale;
                started = Time.SinceStart;
            }
        }
        var t = MathF.Floor((Time.SinceStart - started) * StepsPerSecond) / StepsPerSecond;
        if (card is not null)
        {
            card.LocalPosition = home + new Vector3(0, BobUnits * MathF.Sin(2 * MathF.PI * t / BobSeconds), 0);
            card.LocalScale = size * (1 + BreathShare * MathF.Sin(2 * MathF.PI * t / BreathSeconds));
        }
        if (hint is not null)
        {
            var show = card is not null && !ScreenOver();
            if (hint.SceneObject.ActiveSelf != show) hint.SceneObject.SetActive(show);
            if (show)
            {
                var pulse = 0.5f + 0.5f * MathF.Sin(2 * MathF.PI * t / PulseSeconds);
                hint.LocalScale = hintSize * (0.85f + 0.3f * pulse);
            }
        }
    }

    private ChapterBase? lastChapter;
    private Transform? lastPicture;

    /// <summary>The picture of the open chapter when that chapter is a card (looked up once a chapter).</summary>
    private Transform? OpenCard()
    {
        var chapter = PlayingChapter.Open();
        if (chapter?.SceneObject.GetComponent<Transition>() is not { } rule || !rule.IsActiveAndEnabled) return null;
        if (!ReferenceEquals(chapter, lastChapter))
        {
            lastChapter = chapter;
            lastPicture = chapter.Transform.Find("Picture");
        }
        return lastPicture;
    }

    // A result screen over the card (the victory screen over the last one) takes the hint away.
    private static bool ScreenOver()
    {
        if (UIManager.instance is not { } ui) return false;
        foreach (var (name, screen) in ui.uiBases)
            if (name != Data.GameConst.PLAYING && Alive(screen) && screen.SceneObject.ActiveSelf) return true;
        return false;
    }

    private void Release()
    {
        if (card is null || !Alive(card.SceneObject)) return;
        card.LocalPosition = home;
        card.LocalScale = size;
    }

    protected override void OnDisable() => Release();
}
