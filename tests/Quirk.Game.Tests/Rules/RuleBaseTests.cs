/*
 * Checks the behaviour that rules inherit from IRule: the single reset on the first frame, the
 * wrong-tap hook, the end of a pause, delayed reports and completion once per play. Most tests use
 * the ProbeRule that the constructor attaches to an active chapter and steps once. The last test
 * finds the concrete rule types by reflection and builds a chapter of its own for each.
 */
using System.Numerics;
using Quirk.Engine.Core;
using Quirk.Game.Levels;
using Quirk.Game.Tests.Levels;
using Quirk.Game.Tests.Support;

namespace Quirk.Game.Tests.Rules;

[Collection(WorldCollection.Name)]
public sealed class RuleBaseTests : IDisposable
{
    private readonly GameTestWorld tw = new();
    private readonly ProbeRule rule;

    public RuleBaseTests()
    {
        var chapter = new SceneObject("Chapter");
        var chapterBase = chapter.AddComponent<ChapterBase>();
        chapterBase.chapter_id = "L_C";
        rule = chapter.AddComponent<ProbeRule>();
        rule.chapterBase = chapterBase;
        tw.Step();
    }

    public void Dispose() => tw.Dispose();

    [Fact]
    public void The_first_frame_resets_the_rule_once()
    {
        tw.Step(3);
        // Switching the component off and on must not count as a new first frame, so Resets stays
        // at 1.
        rule.Enabled = false;
        rule.Enabled = true;
        tw.Step();

        Assert.Equal(1, rule.Resets);
    }

    [Fact]
    public void A_wrong_tap_reaches_the_hook_with_its_position()
    {
        // Sent before the list subscribes, so it must pass without error and leave no entry; only
        // the second call is recorded.
        rule.ErrorMessage(Vector3.One);
        var marks = new List<Vector3>();
        LevelAction.A_HandleErr += marks.Add;

        rule.ErrorMessage(new Vector3(1, 2, 0));

        Assert.Equal([new Vector3(1, 2, 0)], marks);
    }

    [Fact]
    public void Ending_a_halt_is_logged_every_time()
    {
        rule.pause = true;
        rule.Pause();
        // The pause is already over at this call, yet it logs again: the message does not depend
        // on the flag.
        rule.Pause();

        Assert.False(rule.pause);
        Assert.Equal(["[error] 设置暂停结束", "[error] 设置暂停结束"], tw.Log);
    }

    [Fact]
    public void Delays_run_out_even_when_the_chapter_is_gone()
    {
        var events = new List<string>();
        LevelAction.A_ChapterFinish += (id, next) => events.Add($"finish {id} {next}");
        LevelAction.A_ChapterFail += id => events.Add($"fail {id}");

        rule.Complete(0.5f, "L_D");
        rule.Failed(0.5f);
        // The delays must not be tied to the chapter object. Both still fire, in the order they
        // were started, between 0.4 and 0.6 seconds.
        EngineObject.Destroy(rule.SceneObject);
        tw.StepSeconds(0.4f);
        Assert.Empty(events);
        tw.StepSeconds(0.2f);

        Assert.Equal(["finish L_C L_D", "fail L_C"], events);
    }

    /// <summary>
    /// A new concrete subclass of IRule in the game assembly joins the test by itself. Sorting by
    /// name keeps the order of cases stable.
    /// </summary>
    public static TheoryData<string> EveryRule => new(typeof(IRule).Assembly.GetTypes()
        .Where(t => t.IsSubclassOf(typeof(IRule)) && !t.IsAbstract).Select(t => t.FullName!).Order());

    [Theory]
    [MemberData(nameof(EveryRule))]
    public void Every_rule_reports_its_chapter_solved_once_a_play_and_again_when_it_is_opened_anew(string kind)
    {
        var events = new RuleEvents();
        var chapter = new SceneObject("Again");
        chapter.SetActive(false);
        var chapterBase = chapter.AddComponent<ChapterBase>();
        chapterBase.chapter_id = "L_Again";
        var again = (IRule)chapter.AddComponent(typeof(IRule).Assembly.GetType(kind)!);
        again.chapterBase = chapterBase;
        chapterBase.rule = again;
        chapter.SetActive(true);
        tw.Step();

        for (var play = 1; play <= 2; play++)
        {
            // Of three completions in a play only the first reports. The second comes while the
            // first is being handled and the third after it has ended.
            again.Complete(0, null);
            again.Complete(0.5f, "L_Elsewhere");
            tw.StepSeconds(1f);
            again.Complete(0, null);
            tw.StepSeconds(1f);
            // The events list is never cleared, so the expected total equals the play number: 1,
            // then 2.
            Assert.Equal(play, events.Count("LevelComplete"));
            Assert.Equal(play, events.Count("finish L_Again"));
            Assert.True(again.CompletedThisPlay);

            // Closing and reopening starts a new play, in which the rule may report again.
            chapter.SetActive(false);
            chapter.SetActive(true);
            tw.Step();
        }
    }
}
