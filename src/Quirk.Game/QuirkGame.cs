using System.Reflection;
using Quirk.Engine.Content;
using Quirk.Game.App;
using Quirk.Game.Data;
using Quirk.Game.Input;
using Quirk.Game.Levels;
using Quirk.Game.Net;
using Quirk.Game.Platform;

namespace Quirk.Game;

/// <summary>The game as a whole, as a host sees it.</summary>
public static class QuirkGame
{
    public static Assembly Assembly => typeof(QuirkGame).Assembly;

    /// <summary>Makes the game's component classes and start-up hooks known to the engine.</summary>
    public static void Register() => ComponentRegistry.Register(Assembly);

    /// <summary>Clears the game's static hooks, event tables and singletons (a new world in the same process).</summary>
    public static void ResetStatics()
    {
        EventCenter.m_EventTable.Clear();
        ActionTool.Reset();
        LevelAction.Reset();
        Level2Manager.instance = null;
        JSONTool.BeforeReplace = null;
        Handheld.Vibrator = null;
        SingletonStatics.ResetAll();
        GameConst.gn = 1;
        GameData.rewardCoin = 50;
        GameCamera.instance = null;
        Definition.Reset();
        ClickTriggerListener.ResetHooks();
        DragTriggerListener.ResetHooks();
        DoubleFingersListener.ResetHooks();
        UFThreadLoom.ResetStatics();
        SystemInfo.ResetStatics();
        NetSettings.Current = new NetSettings();
    }
}
