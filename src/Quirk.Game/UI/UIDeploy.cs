namespace Quirk.Game.UI;

/// <summary>The UI configuration: screen names and their templates, searched in order.</summary>
public sealed class UIDeploy : DataAsset
{
    public UIStruct[] uiArr = [];

    /// <summary>The screen component of the first row of this name whose template has one, or null.</summary>
    public UIBase? GetUIBase(string name)
    {
        foreach (var row in uiArr)
        {
            if (row?.ui_name != name || !EngineObject.Alive(row.template)) continue;
            var screen = row.template.SceneObject.GetComponent<UIBase>();
            if (screen is not null) return screen;
        }
        return null;
    }

    /// <summary>A copy of the first usable template of this name, under <paramref name="parent"/>.</summary>
    public UIBase? InstantiateTemplate(string name, Transform parent)
    {
        foreach (var row in uiArr)
        {
            if (row?.ui_name != name || !EngineObject.Alive(row.template)) continue;
            var copy = EngineObject.Instantiate(row.template, parent);
            if (EngineObject.Alive(copy)) return copy;
        }
        return null;
    }
}
