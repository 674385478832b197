using Quirk.Game.App;
using Quirk.Game.Data;

namespace Quirk.Game.UI;

/// <summary>
/// Opens screens by name: the first time from the UI configuration's template, as a child of the
/// UI root, afterwards by showing the same copy again. Screens are never destroyed here.
/// </summary>
public sealed class UIManager : MonoSingleton<UIManager>
{
    public UIDeploy? uiDeploy;

    /// <summary>The UI's input event system object.</summary>
    public SceneObject? eventSystem;

    [NotAuthored] public Dictionary<string, UIBase> uiBases = new();

    protected override void OnAwake()
    {
        uiDeploy ??= Resources.Load<UIDeploy>(GameConst.UI_PATH);
        // Every screen opens sooner or later: the host may get their pictures ready while the logo shows.
        foreach (var row in uiDeploy?.uiArr ?? [])
            if (row is not null && Alive(row.template)) Resources.Anticipate(row.template.SceneObject, "screen " + row.ui_name);
    }

    public bool OpenUI(string name)
    {
        if (uiDeploy is null)
        {
            Log.Error("ui配置不存在");
            return false;
        }
        if (uiDeploy.GetUIBase(name) is null)
        {
            Log.Error("uibase为空" + name);
            return false;
        }
        if (Perf.On) Perf.Mark("screen " + name);
        if (!uiBases.TryGetValue(name, out var screen))
        {
            // A new copy keeps its template's active flag; Init is not called for it.
            var copy = uiDeploy.InstantiateTemplate(name, Transform);
            if (copy is null) return false;
            uiBases[name] = copy;
            return true;
        }
        if (Alive(screen))
        {
            screen.Init();
            return true;
        }
        Log.Error("uibase为空,不在字典中");
        return false;
    }

    public void CloseUI(string name)
    {
        if (uiBases.TryGetValue(name, out var screen) && Alive(screen))
        {
            screen.Close();
            return;
        }
        Log.Warning("ERR : 需要关闭的ui未找到" + name);
    }

    /// <summary>The screen of this name if it was ever created and still exists; it may be hidden.</summary>
    public UIBase? GetUIBase(string name) => uiBases.TryGetValue(name, out var screen) && Alive(screen) ? screen : null;

    public void OnEventSystem(bool open) => eventSystem?.SetActive(open);
}
