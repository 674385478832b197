namespace Quirk.Game.App;

/// <summary>The application phases; also the event keys the states register under.</summary>
public enum EAppState
{
    login = 0,
    home = 1,
    game = 2,
    end = 3,
}
