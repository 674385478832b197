namespace Quirk.Game.Rules.Manipulation;

/// <summary>The place a right object flies to; it turns green once reached, and stays reached.</summary>
public sealed class QuickspotTarget : Behaviour
{
    public const float GreenSeconds = 1f;

    public static readonly Color Reached = new(0f, 1f, 0f, 1f);

    [NotAuthored] public SpriteRenderer? _spriteRenderer;

    [NotAuthored] public bool finish;

    protected override void Awake() => _spriteRenderer = GetComponent<SpriteRenderer>();

    public void DoFinish()
    {
        // A place that never woke has not looked its renderer up yet.
        _spriteRenderer ??= GetComponent<SpriteRenderer>();
        if (_spriteRenderer is not null) Tween.ColorTo(_spriteRenderer, Reached, GreenSeconds);
        finish = true;
    }
}
