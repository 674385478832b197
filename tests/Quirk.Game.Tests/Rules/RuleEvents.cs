using System.Globalization;
using System.Numerics;
using Quirk.Engine.Core;
using Quirk.Game.Levels;
using Quirk.Game.SDKFramework;

namespace Quirk.Game.Tests.Rules;

/// <summary>
/// What a rule reports, in order: the analytics events it sends ("LevelStart", "LevelComplete",
/// "LevelFail"), the chapter hooks after their delays ("finish ID", "fail ID") and wrong-tap marks.
/// </summary>
internal sealed class RuleEvents
{
    public RuleEvents()
    {
        SDKBinding.Action_OnEventCount += (id, _) => All.Add(id);
        LevelAction.A_ChapterFinish += (id, _) => All.Add("finish " + id);
        LevelAction.A_ChapterFail += id => All.Add("fail " + id);
        LevelAction.A_HandleErr += p => All.Add(string.Create(CultureInfo.InvariantCulture, $"mark {p.X:0.##},{p.Y:0.##}"));
    }

    public List<string> All { get; } = new();

    public int Count(string what) => All.Count(e => e == what);

    /// <summary>A chapter object holding a rule of this kind, inactive until <see cref="Open"/>.</summary>
    public static T Chapter<T>(string id, out SceneObject chapter) where T : IRule, new()
    {
        chapter = new SceneObject(id);
        chapter.SetActive(false);
        var chapterBase = chapter.AddComponent<ChapterBase>();
        chapterBase.chapter_id = id;
        var rule = chapter.AddComponent<T>();
        rule.chapterBase = chapterBase;
        chapterBase.rule = rule;
        return rule;
    }

    public static SceneObject Child(SceneObject parent, string name, float x, float y, int layer = 0)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.SetParent(parent.Transform);
        o.Transform.Position = new Vector3(x, y, 0);
        return o;
    }
}
