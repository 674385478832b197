using Quirk.Engine.Core;
using Quirk.Engine.Rendering;
using Quirk.Engine.UI;
using Quirk.Game.Autoplay;
using Quirk.Game.Levels;
using Quirk.Game.Rules.Story;
using Quirk.Game.Tests.Support;
using Quirk.Testing;
using SkiaSharp;

namespace Quirk.Game.Tests.Scenes;

/// <summary>The chat, the interview, the beach and the bottle played by the built-in player, with pictures of each ("screens" beside the tests).</summary>
[Collection(WorldCollection.Name)]
public sealed class StoryLevelTests : IDisposable
{
    private readonly GameTestWorld tw = new();

    public void Dispose() => tw.Dispose();

    private SKBitmap Shot(string name) => Scenery.Shot(tw.World, name);

    private static void Near(string hex, SKBitmap picture, int x, int y) => Scenery.Near(hex, picture, x, y);

    private static T? Open<T>(string chapter) where T : IRule
    {
        var level = LevelManager.instance?.levelBase;
        if (!EngineObject.Alive(level) || level.levelData?.GetChapterBase(chapter) is not { } c || !c.SceneObject.ActiveInHierarchy) return null;
        return c.rule as T;
    }

    private bool Until(Func<bool> condition, float seconds = 60f) => tw.StepUntil(condition, maxSeconds: seconds);

    [Fact]
    public void Each_level_is_won_through_its_own_rule()
    {
        var levels = ContentLevels.Ids.Count;
        var player = Autoplayer.Start(tw.World, new AutoplayOptions { Levels = levels, LogActions = true });
        tw.World.Boot("Logo");

        // The chat (after the levels before it): at least four bubbles, both sides, with the replies to the third message offered.
        Assert.True(Until(() => Open<ConversationRule>("Level10_Chat") is { } c && c.chatRecord!.notes.Count >= 5 && c.myself!.options.Count > 0, 600f));
        var chat = Open<ConversationRule>("Level10_Chat")!;
        tw.Step(2);
        var chatShot = Shot("story-chat");
        Assert.Equal([chat.friendInfo!._icon, chat.myself!._icon, chat.friendInfo._icon, chat.myself._icon, chat.friendInfo._icon],
            chat.chatRecord!.notes.Select(n => n._icon!.sprite));
        Assert.Equal("Make pancakes and stack\nthem into a cake!", chat.chatRecord.notes[3]._note!.text);
        // As in every messaging app: the friend on the left, the player on the right.
        var middle = tw.World.Screen.Width / 2f;
        Assert.All(chat.chatRecord.notes.Where((_, i) => i % 2 == 0), n => Assert.True(n._icon!.Transform.Position.X < middle));
        Assert.All(chat.chatRecord.notes.Where((_, i) => i % 2 == 1), n => Assert.True(n._icon!.Transform.Position.X > middle));
        var newest = chat.chatRecord.notes[^1].Transform as RectTransform;
        var log = chat.chatRecord.notesparent!.Parent as RectTransform;
        Assert.InRange(Bottom(newest!), Bottom(log!) - 1, Bottom(log!) + 40);
        Near("#8ECAE6", chatShot, 700, 1200);   // the newest bubble, the friend's, at the bottom of the log
        Near("#F7F4EA", chatShot, 540, 1460);   // the first offered reply

        // The interview: nervous after the first answer.
        Assert.True(Until(() => Open<ExaminationRule>("Level11_Interview") is { _mentality: Mentality.nervous, heartrate: >= 91 }));
        tw.StepSeconds(0.2f);
        var interview = Open<ExaminationRule>("Level11_Interview")!;
        var interviewShot = Shot("story-interview");
        Assert.Equal(("92", "heart_nervous"), (interview.number!.text, interview.rate!.sprite!.Texture.Name));
        Near("#FFD166", interviewShot, 170, 450);   // the nervous heart on the monitor

        // The beach: the outfits, Mia in doubt.
        Assert.True(Until(() => Open<BP_Chapter1>("Level12_Beach") is { } b && b.UIPanel[1].ActiveSelf && !b.UIPanel[2].ActiveSelf));
        tw.StepSeconds(0.5f);
        var beach = Open<BP_Chapter1>("Level12_Beach")!;
        Assert.True(beach.Character[0].ActiveSelf);
        var outfitShot = Shot("story-outfits");
        Near("#8ECAE6", outfitShot, 440, 1600);     // the middle outfit's button, beside the dress
        Assert.True(Until(() => beach.isChoose));
        tw.StepSeconds(0.5f);
        Shot("story-outfit-picked");

        // Leo's chat: his bubbles on the left, Mia's on the right.
        Assert.True(Until(() => Open<ConversationRule>("Level21_Chat") is { } c && c.chatRecord!.notes.Count >= 4));
        tw.Step(2);
        var advice = Open<ConversationRule>("Level21_Chat")!.chatRecord!.notes;
        var (leoSide, miaSide) = (Across(advice[0]), Across(advice[1]));
        Assert.True(leoSide.Left < miaSide.Left && leoSide.Right < miaSide.Right, $"Leo {leoSide}, Mia {miaSide}");
        Assert.Equal((leoSide, miaSide), (Across(advice[2]), Across(advice[3])));

        // The bottle: mid-spin over the dimmed room, then stopped on Leo.
        Assert.True(Until(() => Open<BP_Chapter2>("Level13_Party") is { isStartRotateBottle: true }));
        tw.StepSeconds(1f);
        var bottle = Open<BP_Chapter2>("Level13_Party")!;
        var spinShot = Shot("story-bottle-spin");
        Assert.True(bottle.BottleCoverObj!.ActiveSelf);
        Near("#C98B4F", spinShot, 500, 1300);       // the table beyond the bottle's reach, drawn over the cover
        // The friends stay round the table, lit, watching the bottle.
        var round = bottle.Scences[0].Transform.Find("Friends")!.SceneObject;
        Assert.True(round.ActiveInHierarchy);
        Assert.All(round.GetComponentsInChildren<SpriteRenderer>(), r => Assert.True(r.sortingOrder > bottle.BottleCoverObj.GetComponent<SpriteRenderer>()!.sortingOrder));
        Assert.True(Until(() => bottle.OptionIsEnable));
        Assert.Equal(0.53f, bottle.Bottle!["BottleRoate"]!.NormalizedTime);
        Shot("story-bottle-question");
        Assert.True(Until(() => bottle.KissObj!.ActiveSelf));
        Shot("story-bottle-kiss");

        // The salesman: every annoying answer takes him up to anger, and he hangs up at a whole 122.
        Assert.True(Until(() => Open<Transition>("Level22_HungUp") is not null));
        var salesman = LevelManager.instance!.levelBase!.levelData!.GetChapterBase("Level22_Call")!.rule as ExaminationRule;
        Assert.Equal(("122", Mentality.anger), (salesman!.number!.text, salesman._mentality));

        // The campfire: the torch stops at its own turn, pointing right at Mr Bloom, and nobody vanished while it spun.
        Assert.True(Until(() => Open<BP_Chapter2>("Level25_Camp") is { isStartRotateBottle: true }));
        var camp = Open<BP_Chapter2>("Level25_Camp")!;
        var friends = camp.Scences[0].Transform.Find("Friends")!.SceneObject;
        Assert.True(Until(() => !camp.isStartRotateBottle));
        Assert.True(friends.ActiveInHierarchy);
        Assert.Equal(0.35f, camp.Bottle!["BottleRoate"]!.NormalizedTime);
        Assert.InRange(camp.Bottle.Transform.Up.X, 0.999f, 1.001f);

        Assert.True(Until(() => tw.World.QuitRequested, 300f));
        Assert.Equal(levels, player.Victories);
        Assert.DoesNotContain(tw.Log, l => l.StartsWith("[error]"));
        Assert.Contains("[plain] autoplay: tap 540,180 Interview Level11_Interview: I love fishing!", tw.Log);
    }

    /// <summary>Where a chat bubble's body starts and ends across the screen.</summary>
    private static (float Left, float Right) Across(Component bubble)
    {
        Span<System.Numerics.Vector3> c = stackalloc System.Numerics.Vector3[4];
        ((RectTransform)bubble.Transform.Find("Body")!).GetWorldCorners(c);
        return (c[0].X, c[2].X);
    }

    private static float Bottom(RectTransform rt)
    {
        Span<System.Numerics.Vector3> c = stackalloc System.Numerics.Vector3[4];
        rt.GetWorldCorners(c);
        return c[0].Y;
    }

    [Fact]
    public void With_mistakes_every_level_that_can_fail_fails_once_and_is_then_won()
    {
        var levels = ContentLevels.Ids.Count;
        var player = Autoplayer.Start(tw.World, new AutoplayOptions { Levels = levels, LogActions = true, Mistakes = true });
        // What the failure notice says each time it is up.
        var said = new HashSet<string>();
        tw.World.FrameEnded += () =>
        {
            if (Quirk.Game.UI.UIManager.instance?.GetUIBase(Quirk.Game.Data.GameConst.ChapterFinalUI) is Quirk.Game.UI.FinalUI { SceneObject.ActiveSelf: true } notice)
                said.Add(notice.message!.text);
        };
        tw.World.Boot("Logo");

        Assert.True(Until(() => tw.World.QuitRequested, 900f), string.Join("\n", tw.Log.TakeLast(20)));
        Assert.Equal(levels, player.Victories);
        // Each way to fail says why in its own words: the chapters' reasons, the keypad's for a wrong number
        // and the present stall's for the kept pick (a chapter with none of its own would say the default).
        var reasons = ContentLevels.Ids.Select(id => tw.World.Resources.Load<SceneObject>("Levels/" + id)!)
            .SelectMany(l => l.GetComponentsInChildren<IRule>(includeInactive: true))
            .SelectMany(r => r switch { MakeACall call => new[] { r.failReason, call.wrongNumberReason }, BP_Chapter1 pick => [r.failReason, pick.samePickReason], _ => [r.failReason] })
            .Where(r => r != IRule.DefaultFailReason).Select(r => r.Replace('|', '\n')).ToHashSet();
        Assert.Equal(reasons.Order(), said.Where(r => r != IRule.DefaultFailReason.Replace('|', '\n')).Order());
        // Each story level that can fail: its mistakes in the order of the list, each followed by the failure
        // screen pressed through before the level's victory.
        string[] story =
        [
            "Level10_Chat: a reply that cannot win", "Level12_Beach: a wrong answer", "Level21_Chat: a reply that cannot win",
            "Level13_Party: a wrong answer", "Level22_Call: an answer away from the goal", "Level23_Fair: a wrong answer",
            "Level23_Fair: the kept pick again", "Level25_Camp: a wrong answer",
        ];
        string[] storyLevels = ["Level10_", "Level12_", "Level13_", "Level21_", "Level22_", "Level23_", "Level25_"];
        var log = tw.Log.ToList();
        var mistakes = log.Where(l => l.Contains("autoplay: mistake in ")).Select(l => l[(l.IndexOf("mistake in ", StringComparison.Ordinal) + 11)..])
            .Where(m => storyLevels.Any(m.StartsWith)).ToList();
        Assert.Equal(story, mistakes);
        foreach (var mistake in story)
        {
            var at = log.FindIndex(l => l.EndsWith("mistake in " + mistake, StringComparison.Ordinal));
            var nextVictory = log.FindIndex(at, l => l.Contains("autoplay: victory "));
            Assert.Contains(log.Skip(at).Take(nextVictory - at), l => l.EndsWith("ChapterFinalUI next", StringComparison.Ordinal));
        }
        // The chat's late trap: four turns answered before the reply that cannot win.
        var chat = log.FindIndex(l => l.Contains("chapter Level21_Chat opened"));
        var trap = log.FindIndex(l => l.EndsWith("mistake in Level21_Chat: a reply that cannot win", StringComparison.Ordinal));
        Assert.Equal(4, log.Skip(chat).Take(trap - chat).Count(l => l.Contains(" Chat Level21_Chat")));
        // The interview played for anger fails only once its last question is answered.
        var away = log.FindIndex(l => l.EndsWith("mistake in Level22_Call: an answer away from the goal", StringComparison.Ordinal));
        var failed = log.FindIndex(away, l => l.Contains("Level22_Call: LevelFail reported"));
        Assert.Equal(4, log.Skip(away).Take(failed - away).Count(l => l.Contains(" Interview Level22_Call: ")));
        // The staged chapters' resets only log (the beach and the fair's answers, the fair's kept pick, the two
        // bottles); each bottle's lonely scene took a tap before its failure.
        Assert.Equal(5, tw.Log.Count("[plain] 重置".Equals));
        Assert.Contains(tw.Log, l => l.EndsWith(" Bottle Level13_Party") && l.Contains("autoplay: tap 540,960"));
        Assert.Contains(tw.Log, l => l.EndsWith(" Bottle Level25_Camp") && l.Contains("autoplay: tap 540,960"));
    }
}
