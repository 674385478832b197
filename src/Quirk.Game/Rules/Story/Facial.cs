namespace Quirk.Game.Rules.Story;

/// <summary>The face pictures of one mood; the first is the one shown.</summary>
public sealed class Facial
{
    public Mentality mentality;
    public List<ExpressionStruct> expressions = new();
}
