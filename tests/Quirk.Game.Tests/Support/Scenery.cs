using Quirk.Engine.Core;
using Quirk.Game.Levels;
using Quirk.Game.Tests.Scenes;
using SkiaSharp;

namespace Quirk.Game.Tests.Support;

/// <summary>Small scene trees built in code for the rule tests, and looks at painted frames.</summary>
public static class Scenery
{
    public static SceneObject Child(this SceneObject parent, string name)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent.Transform, worldPositionStays: false);
        return o;
    }

    /// <summary>An inactive chapter object with its chapter id and a rule of this kind wired to it.</summary>
    public static T Chapter<T>(string name, string id) where T : IRule, new()
    {
        var chapter = new SceneObject(name);
        chapter.SetActive(false);
        var chapterBase = chapter.AddComponent<ChapterBase>();
        chapterBase.chapter_id = id;
        var rule = chapter.AddComponent<T>();
        rule.chapterBase = chapterBase;
        chapterBase.rule = rule;
        return rule;
    }

    /// <summary>Notes each chapter finish and failure in <paramref name="events"/>; a failure resets the rule, as its level would.</summary>
    public static void Listen(IRule rule, List<string> events)
    {
        LevelAction.A_ChapterFinish += (id, next) => events.Add($"finish {id} {next}");
        LevelAction.A_ChapterFail += id =>
        {
            events.Add("fail " + id);
            rule.Reset();
        };
    }

    /// <summary>Paints the world's frame and keeps the picture in "screens" beside the tests.</summary>
    public static SKBitmap Shot(World world, string name)
    {
        var picture = FramePicture.Paint(world);
        FramePicture.SavePng(picture, Path.Combine(ScreenPictureTests.Folder, name + ".png"));
        return picture;
    }

    /// <summary>The pixel at (x, y) from the top-left corner, as in a picture viewer, is close to this colour.</summary>
    public static void Near(string hex, SKBitmap picture, int x, int y)
    {
        var want = SKColor.Parse(hex);
        var got = picture.GetPixel(x, y);
        Assert.True(Math.Abs(want.Red - got.Red) + Math.Abs(want.Green - got.Green) + Math.Abs(want.Blue - got.Blue) < 40,
            $"({x}, {y}) is {got}, not {want}");
    }
}
