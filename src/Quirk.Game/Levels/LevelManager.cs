using Quirk.Game.App;

namespace Quirk.Game.Levels;

/// <summary>
/// Stand-in until levels exist: the singleton the game manager adds, with the one call the
/// application states make.
/// </summary>
public sealed class LevelManager : MonoSingleton<LevelManager>
{
    /// <summary>Removes the current level; there are no levels yet.</summary>
    public void CloseLevel()
    {
    }
}
