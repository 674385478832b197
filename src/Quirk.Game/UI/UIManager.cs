using Quirk.Game.App;

namespace Quirk.Game.UI;

/// <summary>
/// Stand-in until screens exist: sits on the UI root and answers the application states' calls
/// without opening anything.
/// </summary>
public sealed class UIManager : MonoSingleton<UIManager>
{
    public bool OpenUI(string name) => false;

    public void CloseUI(string name)
    {
    }

    /// <summary>The screen of this name if it was ever created; none is, yet.</summary>
    public UIBase? GetUIBase(string name) => null;
}
