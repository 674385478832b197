/*
 * Plays a BP_Chapter1 rule through its stages: opening, question, outfit choice, and completion or
 * failure. The constructor builds scenes, panels, poses and clips whose list positions the rule
 * relies on, and each test opens the chapter itself. ToAnswers is the shared path to the
 * question's answers; from there tests call ClickOption and ChooseChapter and advance simulated
 * time past the rule's delays. Results are read from which objects are active, from the events
 * list and from the static hook ActionTool.A_GamePause, which ends a pause.
 */
using System.Numerics;
using Quirk.Engine.Animations;
using Quirk.Engine.Core;
using Quirk.Engine.InputSystem;
using Quirk.Game.App;
using Quirk.Game.Levels;
using Quirk.Game.Rules.Story;
using Quirk.Game.Tests.Support;

namespace Quirk.Game.Tests.Rules;

[Collection(WorldCollection.Name)]
public sealed class OptionChapterTests : IDisposable
{
    private readonly GameTestWorld tw = new();
    private readonly SceneObject chapter;
    private readonly BP_Chapter1 rule;
    private readonly Animation outfitClips;
    private readonly List<string> events = new();

    public OptionChapterTests()
    {
        rule = Scenery.Chapter<BP_Chapter1>("Wardrobe", "L_Wardrobe");
        chapter = rule.SceneObject;
        // Order matters in both lists: index 2 is shown on opening, index 0 is the question and
        // its answers, and index 1 is the outfit choice.
        rule.Scences = [Child("Question"), Child("Outfits"), Child("Opening")];
        rule.UIPanel = [Child("Answers"), Child("OutfitPanel"), Child("StartPanel")];
        outfitClips = rule.UIPanel[1].Child("Buttons").AddComponent<Animation>();
        // With automatic play off, a clip found playing was started by the rule. The length of 5
        // keeps it running well past the checks.
        outfitClips.playAutomatically = false;
        foreach (var n in new[] { "ChooseCloth0", "ChooseCloth1", "ChooseCloth2", "ChooseCloth3" })
            outfitClips.AddClip(new AnimationClip { name = n, length = 5 });
        for (var i = 0; i < 4; i++)
        {
            // The Animator sits on a child, so a trigger arrives only if the rule searches below
            // the pose.
            var pose = Child("Pose" + i);
            pose.Child("Body").AddComponent<Animator>();
            rule.Character.Add(pose);
        }
        Scenery.Listen(rule, events);
    }

    public void Dispose() => tw.Dispose();

    private SceneObject Child(string name) => chapter.Child(name);


    /// <summary>
    /// Names of the objects that are themselves active, in list order, or an empty string when none
    /// is. A single name therefore also proves that the others are hidden.
    /// </summary>
    private static string Shown(List<SceneObject> list) => string.Join(" ", list.Where(o => o.ActiveSelf).Select(o => o.Name));

    private void Tap()
    {
        tw.World.InputQueue.Enqueue(InputEvent.Down(0, new Vector2(540, 960)));
        tw.World.InputQueue.Enqueue(InputEvent.Up(0, new Vector2(540, 960)));
        tw.Step(2);
    }

    /// <summary>Opens the chapter, presses start, and taps once the tap is taken.</summary>
    private void ToAnswers()
    {
        chapter.SetActive(true);
        tw.Step();
        rule.ClickStart();
        // Just over the half second during which taps are ignored, so the tap that follows is
        // accepted.
        tw.StepSeconds(0.6f);
        Tap();
    }

    private static Animator Body(SceneObject pose) => pose.GetComponentInChildren<Animator>()!;

    [Fact]
    public void The_opening_waits_for_start_and_the_answers_wait_for_a_tap_half_a_second_after_it()
    {
        chapter.SetActive(true);
        tw.Step();
        Assert.Equal(("Opening", "StartPanel"), (Shown(rule.Scences), Shown(rule.UIPanel)));
        // The failure path logs this word, meaning reset; the first opening must not.
        Assert.DoesNotContain(tw.Log, l => l.Contains("重置"));

        rule.ClickStart();
        Assert.Equal(("Question", ""), (Shown(rule.Scences), Shown(rule.UIPanel)));
        Assert.NotNull(ActionTool.A_GamePause);
        // The tap at 0.3 seconds comes too early and is lost, not remembered: another second
        // passes with the answers still disabled, and only a fresh tap enables them.
        tw.StepSeconds(0.3f);
        Tap();
        tw.StepSeconds(1f);
        Assert.False(rule.OptionIsEnable);
        Tap();

        Assert.True(rule.OptionIsEnable);
        Assert.Equal("Answers", Shown(rule.UIPanel));
    }

    [Fact]
    public void The_right_answer_leads_to_the_doubtful_character_and_an_outfit_completes_the_chapter_a_second_and_a_half_later()
    {
        ToAnswers();
        rule.ClickOption(true);
        Assert.True(rule.pause);
        tw.StepSeconds(0.6f);

        Assert.Equal(("Outfits", "OutfitPanel"), (Shown(rule.Scences), Shown(rule.UIPanel)));
        Assert.True(Body(rule.Character[0]).IsTriggerSet("Doubt"));
        // Waiting alone must not complete the chapter; an outfit has to be chosen.
        tw.StepSeconds(3f);
        Assert.Empty(events);

        // Only the first choice counts. The second call leaves pose 2, ChapterId 2 and the clip of
        // the first in place.
        rule.ChooseChapter(2);
        rule.ChooseChapter(3);
        Assert.Equal(("Pose2", 2), (Shown(rule.Character), rule.ChapterId));
        Assert.True(outfitClips.IsClipPlaying("ChooseCloth2"));
        Assert.True(Body(rule.Character[2]).IsTriggerSet("Happer"));
        tw.Step();
        Assert.Null(ActionTool.A_GamePause);
        // Together with the single step before it this stays just under a second and a half; the
        // next 0.2 seconds cross it.
        tw.StepSeconds(1.35f);
        Assert.Empty(events);
        tw.StepSeconds(0.2f);
        Assert.Equal(["finish L_Wardrobe "], events);
    }

    [Fact]
    public void Picking_the_outfit_already_kept_shows_the_first_pose_while_its_own_clip_plays()
    {
        // Keeping 3 and then picking 3 falls back to pose 0 and sets ChapterId to 0, while the
        // clip still follows the button pressed.
        rule.ChapterId = 3;
        ToAnswers();
        rule.ClickOption(true);
        tw.StepSeconds(0.6f);

        rule.ChooseChapter(3);

        Assert.Equal(("Pose0", 0), (Shown(rule.Character), rule.ChapterId));
        Assert.True(outfitClips.IsClipPlaying("ChooseCloth3"));
    }

    [Theory]
    [InlineData(false)]   // kept from the scene
    [InlineData(true)]    // picked by the button that pressed start
    public void When_the_same_choice_fails_the_outfit_kept_fails_the_chapter_and_another_one_completes_it(bool pickedAtStart)
    {
        rule.SameChoiceFails = true;
        chapter.SetActive(true);
        tw.Step();
        // Both branches leave outfit 2 as the one kept, so the rest of the test must run the same
        // for either.
        if (pickedAtStart) rule.ChooseChapter(2);
        else rule.ChapterId = 2;
        rule.ClickStart();
        tw.StepSeconds(0.6f);
        Tap();
        rule.ClickOption(true);
        tw.StepSeconds(0.6f);
        // A choice made before the start must not count as the answer here: the first pose is
        // shown and isChoose is still false.
        Assert.Equal(("Pose0", false), (Shown(rule.Character), rule.isChoose));

        // Picking the kept outfit fails without changing the pose, starting its clip or leaving
        // the panel, and sets pause.
        rule.ChooseChapter(2);
        tw.Step();
        Assert.Equal(["fail L_Wardrobe"], events);
        Assert.Equal(("Pose0", 2, true), (Shown(rule.Character), rule.ChapterId, rule.pause));
        Assert.False(outfitClips.IsClipPlaying("ChooseCloth2"));
        Assert.Equal("OutfitPanel", Shown(rule.UIPanel));

        // Plays the part of the failure screen handing control back. The same run then goes on,
        // and a different outfit completes it.
        ActionTool.A_GamePause!();
        rule.ChooseChapter(3);
        tw.StepSeconds(1.6f);
        Assert.Equal(["fail L_Wardrobe", "finish L_Wardrobe "], events);
        Assert.Equal(("Pose3", 3), (Shown(rule.Character), rule.ChapterId));
    }

    [Fact]
    public void A_wrong_answer_fails_the_chapter_and_keeps_the_answers_until_the_failure_screen_hands_control_back()
    {
        ToAnswers();
        rule.ClickOption(false);
        // The checks at 0.45 and 0.55 seconds bracket the half second between a wrong answer and
        // its failure.
        tw.StepSeconds(0.45f);
        Assert.Empty(events);
        tw.StepSeconds(0.1f);

        Assert.Equal(["fail L_Wardrobe"], events);
        Assert.Contains("[plain] 重置", tw.Log);
        Assert.True(rule.pause);
        Assert.Equal("Answers", Shown(rule.UIPanel));

        ActionTool.A_GamePause!();
        Assert.False(rule.pause);
        rule.ClickOption(true);
        tw.StepSeconds(0.6f);
        Assert.Equal("OutfitPanel", Shown(rule.UIPanel));
    }

    /// <summary>
    /// The right answer is due at 0.5 seconds and the wrong one, pressed at 0.2, at 0.7. At 0.55
    /// only the first has acted; at 0.75 the failure is reported too, with the outfit panel still
    /// shown. A later press neither cancels nor restarts an earlier wait.
    /// </summary>
    [Fact]
    public void Answers_pressed_within_half_a_second_each_act_when_their_own_wait_ends()
    {
        ToAnswers();
        rule.ClickOption(true);
        tw.StepSeconds(0.2f);
        rule.ClickOption(false);
        tw.StepSeconds(0.35f);
        Assert.Equal("Outfits", Shown(rule.Scences));
        Assert.Empty(events);

        tw.StepSeconds(0.2f);

        Assert.Equal(["fail L_Wardrobe"], events);
        Assert.Equal("OutfitPanel", Shown(rule.UIPanel));
    }

    [Fact]
    public void A_chapter_taken_away_mid_process_no_longer_holds_the_pause_hook()
    {
        ToAnswers();
        Assert.NotNull(ActionTool.A_GamePause);

        // The hook is static and would outlive the chapter, so the rule has to clear it when it is
        // destroyed; the step gives the engine a frame to carry that out.
        EngineObject.Destroy(chapter);
        tw.Step();

        Assert.Null(ActionTool.A_GamePause);
    }
}
