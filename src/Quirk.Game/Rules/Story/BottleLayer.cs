namespace Quirk.Game.Rules.Story;

/// <summary>A sprite of the bottle's table and its sorting order as authored.</summary>
public sealed class BottleLayer
{
    public int defaultOrder;
    public SpriteRenderer? spriteRenderer;
}
