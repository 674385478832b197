namespace Quirk.Game.Rules.Story;

/// <summary>A label on a face picture.</summary>
public enum Expression
{
    none = 0,
    blink = 1,
    abuse = 2,
}
