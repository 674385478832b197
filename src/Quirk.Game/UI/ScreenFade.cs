using Quirk.Game.Levels;

namespace Quirk.Game.UI;

/// <summary>
/// Softens the cuts: a new level comes up out of a dark veil, and a screen that opens fades in.
/// Nothing waits for them; the game changes at once and the fades run over it.
/// </summary>
public sealed class ScreenFade : Behaviour
{
    public const float LevelSeconds = 0.35f;
    public const float ScreenSeconds = 0.25f;

    /// <summary>A full-screen image in the background colour, over the level and under the screens' fades.</summary>
    public Image? veil;

    private LevelBase? level;
    private float veilLeft;
    private readonly Dictionary<UIBase, bool> shown = new();
    private readonly List<(CanvasGroup Group, float Left)> fading = new();

    protected override void Start()
    {
        if (veil is not null) SetAlpha(veil, 0);
    }

    protected override void Update()
    {
        var dt = Time.DeltaTime;
        var now = LevelManager.instance?.levelBase;
        if (Alive(now) && !ReferenceEquals(now, level)) veilLeft = LevelSeconds;
        level = now;
        if (veil is not null)
        {
            veilLeft = MathF.Max(0, veilLeft - dt);
            var a = veilLeft / LevelSeconds;
            SetAlpha(veil, a * a);
            veil.SceneObject.SetActive(veilLeft > 0);
        }

        if (UIManager.instance is { } ui)
        {
            foreach (var (name, screen) in ui.uiBases)
            {
                if (!Alive(screen)) continue;
                var active = screen.SceneObject.ActiveSelf;
                shown.TryGetValue(screen, out var was);
                if (active && !was && name != Data.GameConst.LOGIN) StartFade(screen);
                if (active != was) shown[screen] = active;
            }
        }
        for (var i = fading.Count - 1; i >= 0; i--)
        {
            var (group, left) = fading[i];
            left -= dt;
            if (!Alive(group) || left <= 0)
            {
                if (Alive(group)) group.alpha = 1;
                fading.RemoveAt(i);
                continue;
            }
            group.alpha = 1 - left / ScreenSeconds;
            fading[i] = (group, left);
        }
    }

    private void StartFade(UIBase screen)
    {
        var group = screen.SceneObject.GetComponent<CanvasGroup>() ?? screen.SceneObject.AddComponent<CanvasGroup>();
        group.alpha = 0;
        for (var i = 0; i < fading.Count; i++)
            if (ReferenceEquals(fading[i].Group, group))
            {
                fading[i] = (group, ScreenSeconds);
                return;
            }
        fading.Add((group, ScreenSeconds));
    }

    private static void SetAlpha(Image image, float a)
    {
        if (image.color.A != a) image.color = image.color.WithAlpha(a);
    }
}
