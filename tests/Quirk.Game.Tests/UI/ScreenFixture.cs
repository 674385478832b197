/*
 * Makes the UI root from its prefab in a test world and opens screens on it by name; Root comes
 * first, because Open needs the manager it returns.
 */
using Quirk.Engine.Core;
using Quirk.Game.Tests.Support;
using Quirk.Game.UI;

namespace Quirk.Game.Tests.UI;

/// <summary>The real UI root and screens, without the rest of the game.</summary>
public static class ScreenFixture
{
    public static UIManager Root(GameTestWorld tw)
    {
        var template = tw.World.Resources.Load<SceneObject>(Quirk.Game.Data.GameConst.PATH_UIMANAGER)!;
        var root = EngineObject.Instantiate(template);
        tw.Step();
        return root.GetComponent<UIManager>()!;
    }

    public static T Open<T>(UIManager ui, string name) where T : UIBase
    {
        Assert.True(ui.OpenUI(name));
        // IsType wants exactly T, so a screen of a derived class fails here too.
        return Assert.IsType<T>(ui.GetUIBase(name));
    }
}
