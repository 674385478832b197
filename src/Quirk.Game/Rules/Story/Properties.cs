namespace Quirk.Game.Rules.Story;

/// <summary>What saying a chat line does: nothing more, or end the chapter won or failed.</summary>
public enum Properties
{
    none = 0,
    win = 1,
    fail = 2,
}
