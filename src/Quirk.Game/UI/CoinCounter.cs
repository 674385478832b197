/*
 * Polls the coin balance every frame instead of being told of changes, and a balance that differs
 * from the target starts two independent timers. One runs up and drives the number and the coin's
 * size; the other runs down and drives the rising label. Both build on the resting position and
 * scale recorded on waking. Enabling jumps straight to the current balance, so coins gained or
 * spent while this was disabled are not animated.
 */
using System.Globalization;
using Quirk.Game.Data;

namespace Quirk.Game.UI;

/// <summary>
/// The coin total on the playing screen. When coins are paid or spent it counts to the new total,
/// the coin bounces, and the difference ("+20", "-30") rises from it and fades.
/// </summary>
public sealed class CoinCounter : Behaviour
{
    public const float CountSeconds = 0.6f;
    public const float ChangeSeconds = 1.2f;

    [Required] public Text? total;
    public Transform? coin;

    /// <summary>The difference that rises; hidden between changes.</summary>
    public Text? change;

    public Color gainColor = new(0.024f, 0.839f, 0.627f, 1f);
    public Color spendColor = new(1f, 0.42f, 0.42f, 1f);

    /// <summary>The number on show, counting towards <see cref="Target"/>.</summary>
    [NotAuthored] public int shown;

    public int Target { get; private set; }

    private float countFrom;
    /// <summary>
    /// Equal to the full count time means idle; a change sets it to zero.
    /// </summary>
    private float counted = CountSeconds;
    private float changeLeft;
    private Vector2 changeAt;
    private Vector3 coinScale = Vector3.One;

    protected override void Awake()
    {
        if (coin is not null) coinScale = coin.LocalScale;
        if (change?.Transform is RectTransform rect) changeAt = rect.AnchoredPosition;
    }

    protected override void OnEnable()
    {
        Target = shown = GameData.Coins;
        counted = CountSeconds;
        changeLeft = 0;
        change?.SceneObject.SetActive(false);
        if (coin is not null) coin.LocalScale = coinScale;
        Show();
    }

    protected override void Update()
    {
        var now = GameData.Coins;
        if (now != Target)
        {
            var difference = now - Target;
            // Starts from the number on screen, so a change in mid-count doesn't jump: showing 110
            // on the way to 120, a drop to 90 counts down from 110 while the label reads "-30".
            countFrom = shown;
            Target = now;
            counted = 0;
            changeLeft = ChangeSeconds;
            if (change is not null)
            {
                change.text = (difference > 0 ? "+" : "-") + Math.Abs(difference).ToString(CultureInfo.InvariantCulture);
                change.color = difference > 0 ? gainColor : spendColor;
                change.SceneObject.SetActive(true);
            }
        }
        if (counted < CountSeconds)
        {
            // The cap makes the last step land exactly on the target.
            counted = MathF.Min(CountSeconds, counted + Time.DeltaTime);
            var t = counted / CountSeconds;
            // Fast first, then slowing: from 100 to 120, halfway through the time shows 115.
            shown = (int)MathF.Round(countFrom + (Target - countFrom) * (1 - (1 - t) * (1 - t)));
            if (coin is not null) coin.LocalScale = coinScale * (1f + 0.25f * MathF.Sin(MathF.PI * t));
            Show();
        }
        if (changeLeft > 0)
        {
            changeLeft -= Time.DeltaTime;
            var t = 1 - MathF.Max(0, changeLeft) / ChangeSeconds;
            if (change is not null)
            {
                if (change.Transform is RectTransform rect) rect.AnchoredPosition = changeAt + new Vector2(0, 70 * t);
                // Opaque for the first 60% of the rise, then a linear fade: at 0.8 alpha is 0.5.
                change.color = change.color.WithAlpha(t < 0.6f ? 1 : (1 - t) / 0.4f);
                if (changeLeft <= 0) change.SceneObject.SetActive(false);
            }
        }
    }

    private void Show()
    {
        if (total is not null) total.text = shown.ToString(CultureInfo.InvariantCulture);
    }
}
