/*
 * Tells SceneLoaded handlers how a scene was loaded; SceneSystem passes Single.
 */
namespace Quirk.Engine.Scenes;

public enum LoadSceneMode
{
    Single,
    Additive,
}
