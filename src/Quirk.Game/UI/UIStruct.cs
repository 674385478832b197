namespace Quirk.Game.UI;

/// <summary>One row of the UI configuration: a screen name and the screen's template.</summary>
public sealed class UIStruct
{
    public string ui_name = "";
    public UIBase? template;
}
