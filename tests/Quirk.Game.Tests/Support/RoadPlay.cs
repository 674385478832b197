using Quirk.Engine.Core;
using Quirk.Game.App;
using Quirk.Game.Data;
using Quirk.Game.Levels;
using Quirk.Game.SDKFramework;
using Quirk.Game.Tests.Support;
using Quirk.Game.UI;

namespace Quirk.Game.Tests.Support;

/// <summary>The real game booted at one level, with the play events it sends noted.</summary>
public static class RoadPlay
{
    /// <summary>Boots the game at <paramref name="level"/> and steps until its first chapter is being played.</summary>
    public static List<(string Id, Dictionary<string, object> Values)> Boot(GameTestWorld tw, string level)
    {
        var events = new List<(string, Dictionary<string, object>)>();
        SDKBinding.Action_OnEventCount += (id, values) => events.Add((id, new Dictionary<string, object>(values)));
        LevelManager.StartLevel = level;
        tw.World.Boot("Logo");
        Assert.True(tw.StepUntil(() => GameManager.instance?.eAppState == EAppState.game && PlayingChapter.Open() is not null, maxSeconds: 10f));
        return events;
    }

    public static T Screen<T>(string name) where T : UIBase => Assert.IsAssignableFrom<T>(UIManager.instance!.GetUIBase(name));

    public static T OnPlaying<T>() where T : Component => Screen<UIBase>(GameConst.PLAYING).GetComponentInChildren<T>()!;

    public static string OpenChapter => PlayingChapter.Open()?.chapter_id ?? "";
}
