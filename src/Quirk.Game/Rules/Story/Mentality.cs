namespace Quirk.Game.Rules.Story;

/// <summary>The interviewed character's mood, from the heart rate.</summary>
public enum Mentality
{
    relax = 0,
    nervous = 1,
    anger = 2,
}
