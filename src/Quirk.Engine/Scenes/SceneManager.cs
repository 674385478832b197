/*
 * Forwards static calls to the SceneSystem of the current world and holds no state itself.
 */
using Quirk.Engine.Core;

namespace Quirk.Engine.Scenes;

/// <summary>Scene loading for the current world.</summary>
public static class SceneManager
{
    /// <summary>
    /// Looked up on each use, so a SceneLoaded handler must be removed while the world it was added
    /// in is current.
    /// </summary>
    private static SceneSystem S => World.Current.Scenes;

    public static Scene ActiveScene => S.ActiveScene;

    public static IReadOnlyList<string> BuildScenes => S.BuildScenes;

    public static SceneLoadOperation LoadSceneAsync(int buildIndex) => S.LoadAsync(buildIndex);

    public static SceneLoadOperation LoadSceneAsync(string name) => S.LoadAsync(name);

    public static event Action<Scene, LoadSceneMode> SceneLoaded
    {
        add => S.SceneLoaded += value;
        remove => S.SceneLoaded -= value;
    }
}
