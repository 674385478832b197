namespace Quirk.Game.Rules.Story;

/// <summary>A face picture and its label.</summary>
public struct ExpressionStruct
{
    public Expression expression;
    public Sprite? texture;
}
