using Quirk.Game.Data;
using Quirk.Game.Levels;
using Quirk.Game.Platform;

namespace Quirk.Game.App;

/// <summary>
/// The root manager: creates the other managers and guards every switch of the application state.
/// The state that registered last says which states may follow it.
/// </summary>
public sealed class GameManager : MonoSingleton<GameManager>
{
    /// <summary>What lies over the whole game: sounds, fades, card motion, the progress bar, notices and the pause menu.</summary>
    public const string PATH_OVERLAY = "Prefabs/ui/Overlay";

    [NotAuthored] public EAppState eAppState = EAppState.login;

    /// <summary>The list handed over by the last registering state (not a copy); emptied when a switch is granted.</summary>
    [NotAuthored] public List<EAppState> nextStates = new();

    protected override void OnAwake()
    {
        PublisherKit.Setup();
        LevelManagerInit();
        var uiRoot = Resources.Load<SceneObject>(GameConst.PATH_UIMANAGER);
        if (uiRoot is null) Log.Error("UI root not found: " + GameConst.PATH_UIMANAGER);
        else Instantiate(uiRoot);
        if (Resources.Load<SceneObject>(PATH_OVERLAY) is { } overlay)
        {
            KeepAcrossLoads(Instantiate(overlay));
            // Its notices and panels show at any moment: the host keeps their pictures ready.
            Resources.Anticipate(overlay, "overlay");
        }
        if (GetComponent<StateMachineManager>() is null) AddComponent<StateMachineManager>();
    }

    public void LevelManagerInit()
    {
        if (GetComponent<LevelManager>() is null) AddComponent<LevelManager>();
    }

    public void AddGameStateListener(EAppState now, List<EAppState> next, CallBack? fun)
    {
        if (fun is null)
        {
            Log.Error(eAppState + "\t 回调函数未空,将导致状态无法切换 : " + ListText(next));
            return;
        }
        EventCenter.AddListener(now, fun);
        eAppState = now;
        nextStates = next;
    }

    /// <summary>Asks for a switch; <paramref name="next"/> only validates, the current state's successor follows.</summary>
    public void GameChangeState(EAppState next)
    {
        if (nextStates.Contains(next))
        {
            nextStates.Clear();
            EventCenter.Broadcast(eAppState);
        }
        else if (nextStates.Count > 0)
        {
            Log.Error(eAppState + "\t 未找到需要切换的状态 : " + next);
        }
        else
        {
            Log.Error("没有可用于切换的状态 : " + eAppState);
        }
    }

    private static string ListText(List<EAppState>? states)
        => states is null ? "null" : "[" + string.Join(", ", states) + "]";
}
