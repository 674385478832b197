/*
 * Plays an interview rule in a small scene and checks its questions, heart rate, moods and end
 * events. The constructor builds a chapter with three questions, two buttons and a monitor; a test
 * adjusts these, calls Open, then mixes Tap with stepped time and reads Shown, the rate and the
 * events list. The rate rests at 72 and decides the mood: relax below 90, nervous from 90, anger
 * from 120. Without a goal the interview ends after its last question or on an answer naming a
 * chapter; with a goal it finishes on reaching that mood and fails if the questions run out first.
 */
using System.Numerics;
using Quirk.Engine.Core;
using Quirk.Engine.InputSystem;
using Quirk.Engine.Physics;
using Quirk.Engine.Rendering;
using Quirk.Game.Data;
using Quirk.Game.Input;
using Quirk.Game.Levels;
using Quirk.Game.Rules.Story;
using Quirk.Game.Tests.Support;

namespace Quirk.Game.Tests.Rules;

/// <summary>
/// xUnit runs the tests of one collection one after another and builds a new instance of the class
/// for each, so the fields below start fresh.
/// </summary>
[Collection(WorldCollection.Name)]
public sealed class ExaminationRuleTests : IDisposable
{
    private readonly GameTestWorld tw = new();
    private readonly SceneObject chapter;
    private readonly ExaminationRule rule;
    /// <summary>
    /// One string per event: kind, chapter id, next chapter. A finish without a next chapter keeps
    /// its trailing blank.
    /// </summary>
    private readonly List<string> events = new();
    /// <summary>
    /// Ordered relax, nervous, anger, so removing index 2 from the rule's list takes away the anger
    /// icon.
    /// </summary>
    private readonly Sprite[] moods = [Picture("relax"), Picture("nervous"), Picture("anger")];
    private readonly Sprite[] faces = [Picture("calm face"), Picture("sweaty face"), Picture("red face")];

    public ExaminationRuleTests()
    {
        var camera = new SceneObject("Main Camera");
        camera.Transform.Position = new Vector3(0, 0, -10);
        camera.AddComponent<Camera>().orthographicSize = 9.6f;
        camera.AddComponent<ClickTriggerListener>();

        rule = Scenery.Chapter<ExaminationRule>("Interview", "L_Interview");
        chapter = rule.SceneObject;
        var face = chapter.Child("Face").AddComponent<SpriteRenderer>();
        rule.facialController = chapter.AddComponent<FacialController>();
        rule.facialController.face = face;
        // Nervous stands first here, unlike in the icons, so a fallback to the first face shows
        // the sweaty one and cannot pass for a match on relax.
        rule.facialController.faces =
        [
            new Facial { mentality = Mentality.nervous, expressions = [new ExpressionStruct { texture = faces[1] }] },
            new Facial { mentality = Mentality.relax, expressions = [new ExpressionStruct { texture = faces[0] }] },
            new Facial { mentality = Mentality.anger, expressions = [new ExpressionStruct { expression = Expression.abuse, texture = faces[2] }] },
        ];
        rule.rate = chapter.Child("Icon").AddComponent<SpriteRenderer>();
        rule.number = chapter.Child("Number").AddComponent<TextMesh>();
        rule.sprites = [.. moods];
        rule.talk = chapter.Child("Bubble").Child("Text").AddComponent<TextMesh>();
        rule.but1 = Button("Left", -2);
        rule.but2 = Button("Right", 2);
        // An answer is label, next chapter and change of rate. The changes are sized around the
        // mood limits: from 72, Scared gives 102 (nervous) and Money after it 122 (anger), while
        // Money alone gives 92.
        rule.subjects =
        [
            Question("q1", "How are you?|Really?", ("Fine", "", 0), ("Scared", "", 30)),
            Question("q2", "Why us?", ("Money", "", 20), ("Love", "L_Hired", 0)),
            Question("q3", "Start Monday?", ("Yes", "", -10), ("No", "", 40)),
        ];
        Scenery.Listen(rule, events);
    }

    public void Dispose() => tw.Dispose();

    private static Sprite Picture(string name) => Sprite.Create(new Texture2D(4, 4) { Name = name });


    /// <summary>
    /// Buttons 3 wide at x -2 and 2 cover -3.5 to -0.5 and 0.5 to 3.5, so a tap at one centre
    /// cannot hit the other.
    /// </summary>
    private SpriteButton Button(string name, float x)
    {
        var o = chapter.Child(name);
        o.Transform.LocalPosition = new Vector3(x, -5, 0);
        o.Layer = Definition.clickTriggerLayer;
        o.AddComponent<BoxCollider2D>().size = new Vector2(3, 1);
        o.Child("Label").AddComponent<TextMesh>();
        return o.AddComponent<SpriteButton>();
    }

    /// <summary>
    /// The question's id is copied into each answer; through it the rule finds the question to mark
    /// as finished.
    /// </summary>
    private static Subject Question(string id, string text, params (string Key, string Next, float Change)[] answers)
        => new() { id = id, problem_en = text, answer = answers.Select(a => new Answer { key_en = a.Key, nextid = a.Next, variable = a.Change, id = id }).ToList() };

    private void Open()
    {
        chapter.SetActive(true);
        tw.Step();
    }

    /// <summary>A finger on the button, as a player taps it.</summary>
    private void Tap(SpriteButton button)
    {
        // Input is queued in screen coordinates, so the button's place in the world goes through
        // the camera first.
        var at = Camera.Main!.WorldToScreenPoint(button.Transform.Position);
        tw.World.InputQueue.Enqueue(InputEvent.Down(0, new Vector2(at.X, at.Y)));
        tw.World.InputQueue.Enqueue(InputEvent.Up(0, new Vector2(at.X, at.Y)));
        tw.Step(2);
    }

    /// <summary>
    /// Joins the question and both labels, so one comparison also catches labels left over from the
    /// previous question.
    /// </summary>
    private string Shown => $"{rule.talk!.text} [{rule.but1!._textMesh!.text} / {rule.but2!._textMesh!.text}]";

    [Fact]
    public void The_first_question_is_asked_at_the_resting_rate_and_each_answer_asks_the_next_at_once()
    {
        Open();

        Assert.Equal("How are you?\nReally?", rule.talk!.text);
        Assert.True(rule.talk.Transform.Parent!.SceneObject.ActiveSelf);
        Assert.Equal("How are you?\nReally? [Fine / Scared]", Shown);
        Assert.Equal(("72", "relax", "calm face"), (rule.number!.text, rule.rate!.sprite!.Texture.Name, rule.facialController!.face!.sprite!.Texture.Name));

        Tap(rule.but1!);
        Assert.Equal("Why us? [Money / Love]", Shown);
        Assert.Equal(72f, rule.heartrate);
        Assert.True(rule.subjects[0].finish);

        Tap(rule.but1!);
        Assert.Equal("Start Monday? [Yes / No]", Shown);
        // A change runs for about a second, so 1.2 seconds carries Money's +20 through: 72 to 92,
        // past the limit of 90 into nervous.
        tw.StepSeconds(1.2f);
        Assert.Equal(92f, rule.heartrate, 3);
        Assert.Equal(("92", "nervous", "sweaty face"), (rule.number.text, rule.rate.sprite!.Texture.Name, rule.facialController.face.sprite!.Texture.Name));

        // The last answer tapped twice in quick succession: the interview ends once.
        Tap(rule.but1!);
        Tap(rule.but1!);
        // The end is reported about a second after the last answer: not yet here, but 0.2 seconds
        // later. The further second would expose a second report caused by the double tap.
        tw.StepSeconds(0.9f);
        Assert.Empty(events);
        tw.StepSeconds(0.2f);
        Assert.Equal(["finish L_Interview "], events);
        tw.StepSeconds(1f);
        Assert.Single(events);
    }

    [Fact]
    public void An_answer_naming_a_chapter_ends_the_interview_half_a_second_later_without_asking_on()
    {
        // With q1 already marked, the first question asked is q2, whose second answer names
        // L_Hired.
        rule.subjects[0].finish = true;
        Open();

        Tap(rule.but2!);
        Assert.Equal("Why us? [Money / Love]", Shown);
        tw.StepSeconds(0.4f);
        Assert.Empty(events);
        tw.StepSeconds(0.2f);

        Assert.Equal(["finish L_Interview L_Hired"], events);
        Assert.True(rule.subjects[1].finish);
    }

    [Theory]
    [InlineData(false, "Why us? [Money / Love]")]
    [InlineData(true, "How are you?\nReally? [Fine / Scared]")]
    public void A_chapter_opened_again_starts_the_interview_over_at_the_resting_rate(bool forAMood, string asked)
    {
        // The goal decides what reopening does with the answered q1: without one its finish flag
        // stays and q2 is asked; with one the flags are cleared and q1 comes again.
        if (forAMood) rule.goal = Mentality.anger;
        Open();
        Tap(rule.but2!);
        // Half way through Scared's +30 the rate is near 87, so the chapter closes in the middle
        // of a running change.
        tw.StepSeconds(0.5f);
        Assert.InRange(rule.heartrate, 80f, 95f);

        chapter.SetActive(false);
        chapter.SetActive(true);
        tw.Step();

        Assert.Equal(72f, rule.heartrate);
        Assert.Equal(("72", "relax", "calm face"), (rule.number!.text, rule.rate!.sprite!.Texture.Name, rule.facialController!.face!.sprite!.Texture.Name));
        Assert.Equal(asked, Shown);
        Assert.True(rule.talk!.Transform.Parent!.SceneObject.ActiveSelf);
        // The change cut short by the closing does not go on.
        tw.StepSeconds(1.2f);
        Assert.Equal(72f, rule.heartrate);
        Assert.Empty(events);
    }

    [Fact]
    public void Played_for_a_mood_and_closed_during_a_change_it_still_judges_its_last_answer_when_opened_again()
    {
        rule.goal = Mentality.anger;
        // Leaves two questions, and with its nextid emptied Love is an ordinary last answer
        // without a change, so the event checked below can only be the verdict.
        rule.subjects.RemoveAt(2);
        rule.subjects[1].answer[1].nextid = "";
        Open();
        Tap(rule.but2!);
        // If the change cut off here still counted as running after the reopening, the last answer
        // would wait for an end that cannot come and no fail would be reported.
        tw.StepSeconds(0.5f);
        chapter.SetActive(false);
        chapter.SetActive(true);
        tw.Step();

        // Two answers that change nothing: the last one is judged at once, short of the mood.
        Tap(rule.but1!);
        Tap(rule.but2!);
        tw.StepSeconds(1.1f);
        Assert.Equal(["fail L_Interview"], events);
    }

    [Fact]
    public void The_rate_is_held_between_50_and_150_while_the_mood_comes_from_the_value_asked_for_and_the_icon_lags_one_call()
    {
        Open();
        // 160 is judged as anger but stored as 150. The icon shows the mood held before the call:
        // relax here, anger after 95, nervous after 20.
        Assert.Equal(Mentality.anger, rule.ChangeMentality(160));
        Assert.Equal((150f, "150", "relax"), (rule.heartrate, rule.number!.text, rule.rate!.sprite!.Texture.Name));
        Assert.Equal(Mentality.nervous, rule.ChangeMentality(95));
        Assert.Equal("anger", rule.rate.sprite!.Texture.Name);
        Assert.Equal(Mentality.relax, rule.ChangeMentality(20));
        Assert.Equal((50f, "nervous"), (rule.heartrate, rule.rate.sprite!.Texture.Name));
        // The monitor shows whole beats a minute.
        Assert.Equal(Mentality.relax, rule.ChangeMentality(89.5f));
        // 89.5 is displayed as 90 yet counts as relax, because the limit is compared with the
        // unrounded value.
        Assert.Equal("90", rule.number.text);
        rule.ChangeMentality(80.4f);
        Assert.Equal("80", rule.number.text);
        Assert.Equal(Mentality.nervous, rule.ChangeMentality(90));
        Assert.Equal(Mentality.anger, rule.ChangeMentality(120));
        Assert.Equal(Mentality.nervous, rule.ChangeMentality(119.9f));

        rule.ChangeMentality(130);
        // Reset does not lag: the icon goes straight to relax although the mood before it was
        // anger.
        rule.Reset();
        Assert.Equal(("72", "relax", "calm face"), (rule.number.text, rule.rate.sprite!.Texture.Name, rule.facialController!.face!.sprite!.Texture.Name));
    }

    [Fact]
    public void A_second_change_within_a_second_is_cut_short_when_the_first_one_ends()
    {
        Open();
        rule.StartSequence(rule.GradualChange(10));
        tw.StepSeconds(0.5f);
        // Starts half way through the first change and stops with it, so about half of its 10
        // counts: 72 + 10 + 5 is near 87. The range below shuts out 82 (second ignored) and 92
        // (both in full).
        rule.StartSequence(rule.GradualChange(10));
        tw.StepSeconds(3f);

        Assert.InRange(rule.heartrate, 82.5f, 88.5f);

        // With nothing else running this change goes through in full, so both ends of the range
        // drop by 10.
        rule.StartSequence(rule.GradualChange(-10));
        tw.StepSeconds(1.5f);
        Assert.InRange(rule.heartrate, 72.5f, 78.5f);
    }

    [Fact]
    public void Once_every_question_is_answered_a_reset_completes_the_chapter()
    {
        Open();
        // Without a goal Reset leaves these flags alone, so it finds nothing to ask, empties and
        // hides the bubble, and the chapter ends about a second later.
        rule.subjects.ForEach(s => s.finish = true);

        rule.Reset();
        tw.StepSeconds(1.1f);

        Assert.Equal(["finish L_Interview "], events);
        Assert.True(rule.subjects.TrueForAll(s => s.finish));
        Assert.Equal("", rule.talk!.text);
        Assert.False(rule.talk.Transform.Parent!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void An_answer_for_no_question_asks_the_same_question_again_and_clicks_elsewhere_are_ignored()
    {
        Open();
        // No question has this id, so no flag is set and the search for the next question lands on
        // q1 again.
        rule.but1!.answer = new Answer { key_en = "Who?", id = "nobody" };
        rule.DoClick(rule.but1);
        Assert.Equal("How are you?\nReally? [Fine / Scared]", Shown);
        Assert.DoesNotContain(rule.subjects, s => s.finish);

        var other = chapter.Child("Lamp").AddComponent<ClickTrigger>();
        rule.DoClick(other);
        Assert.DoesNotContain(rule.subjects, s => s.finish);
    }

    [Fact]
    public void A_question_with_one_answer_is_asked_but_its_buttons_keep_what_they_showed_and_the_fault_is_logged()
    {
        rule.subjects[0].answer.RemoveAt(1);
        Open();

        Assert.Equal("How are you?\nReally?", rule.talk!.text);
        // The label is still empty as built: the rule needs two answers before it writes either
        // button.
        Assert.Equal("", rule.but1!._textMesh!.text);
        Assert.Contains("[error] ExaminationRule: question q1 of L_Interview has fewer than two answers", tw.Log);
        // It is still a question: the interview does not end on it.
        tw.StepSeconds(1.5f);
        Assert.Empty(events);
    }

    [Theory]
    [InlineData("no bubble and no icon")]
    [InlineData("icons for two moods only")]
    public void An_interview_missing_a_bubble_or_some_icons_still_plays_to_its_end(string missing)
    {
        if (missing == "no bubble and no icon") (rule.talk, rule.rate) = (null, null);
        else rule.sprites.RemoveAt(2);
        Open();
        Assert.Equal("Fine", rule.but1!._textMesh!.text);

        // Scared: the rate goes to anger, which has no icon of its own in the second case.
        Tap(rule.but2!);
        tw.StepSeconds(1.2f);
        // Scared alone ends at 102, which is nervous. This call lifts the rate to 130 while the
        // icon, one mood behind, takes nervous; only the changes after it ask for the anger icon.
        rule.ChangeMentality(130);
        Tap(rule.but1!);
        Tap(rule.but1!);
        tw.StepSeconds(1.2f);

        Assert.Equal(Mentality.anger, rule._mentality);
        // Without an icon for anger the monitor keeps the last one it had.
        if (rule.rate is not null) Assert.Equal("nervous", rule.rate.sprite!.Texture.Name);
        Assert.Equal(["finish L_Interview "], events);
        Assert.DoesNotContain(tw.Log, l => l.StartsWith("[error]"));
    }

    [Fact]
    public void A_mood_without_a_face_of_its_own_shows_the_first_face()
    {
        Open();
        rule.facialController!.faces.RemoveAt(2);

        rule.facialController.SetFacial(Mentality.anger);

        Assert.Same(faces[1], rule.facialController.face!.sprite);
    }

    // Played for anger: q1 Fine 0 / Scared +30, q2 Money +20 / Love (names a chapter), q3 Yes -10 / No +40.
    [Fact]
    public void Played_for_a_mood_it_completes_when_a_change_ends_in_it_and_takes_no_more_answers()
    {
        rule.goal = Mentality.anger;
        Open();

        Tap(rule.but2!);
        tw.StepSeconds(1.2f);
        Assert.Equal(Mentality.nervous, rule._mentality);
        // From 102, Money leads to 122. The next question appears while that change runs, but the
        // goal is judged only when the change ends.
        Tap(rule.but1!);
        Assert.Equal("Start Monday? [Yes / No]", Shown);
        tw.StepSeconds(0.5f);
        Assert.Empty(events);
        tw.StepSeconds(0.6f);
        Assert.Equal(Mentality.anger, rule._mentality);
        // Tapped after the goal is reached, Yes neither marks q3 nor takes 10 off the 122.
        Tap(rule.but1!);
        tw.StepSeconds(1.2f);

        Assert.Equal(["finish L_Interview "], events);
        Assert.False(rule.subjects[2].finish);
        Assert.Equal(122f, rule.heartrate, 3);

        // A change after the end (the developer key) judges nothing again.
        tw.World.InputQueue.Enqueue(InputEvent.KeyDown("A"));
        tw.Step();
        tw.World.InputQueue.Enqueue(InputEvent.KeyUp("A"));
        // Key A moves 122 to 132, still anger, so a new judgement would show as a second finish.
        tw.StepSeconds(2.5f);
        Assert.Equal(["finish L_Interview "], events);
    }

    [Fact]
    public void Played_for_a_mood_it_fails_when_the_questions_run_out_short_of_it_and_starts_again_from_the_first()
    {
        rule.goal = Mentality.anger;
        Open();
        Tap(rule.but1!);
        Tap(rule.but1!);
        tw.StepSeconds(1.2f);
        Tap(rule.but1!);
        // The last question's answers stay on the buttons: a second press is not taken.
        Tap(rule.but1!);
        tw.StepSeconds(0.7f);
        Tap(rule.but2!);
        tw.StepSeconds(0.5f);
        Assert.Empty(events);
        // From 92 only the first Yes has counted. Its change is over, yet the verdict comes later,
        // within the next second.
        Assert.Equal(82f, rule.heartrate, 3);

        tw.StepSeconds(1f);
        Assert.Equal(["fail L_Interview"], events);
        Assert.Equal("How are you?\nReally? [Fine / Scared]", Shown);
        Assert.DoesNotContain(rule.subjects, s => s.finish);
        Assert.Equal(72f, rule.heartrate);

        // In the second round 72 + 30 + 20 gives 122, so a chapter that has failed can still be
        // finished.
        Tap(rule.but2!);
        tw.StepSeconds(1.2f);
        Tap(rule.but1!);
        tw.StepSeconds(2.2f);
        Assert.Equal(["fail L_Interview", "finish L_Interview "], events);
    }

    // q1's "Scared" moves the rate by the given change; q2's "Love" changes nothing and is the last answer.
    [Theory]
    [InlineData(false, 0f, "fail L_Interview")]     // no change at all: the last answer is judged at once
    [InlineData(true, 60f, "finish L_Interview ")]  // the change still running is waited for, and it reaches the mood
    [InlineData(true, 30f, "fail L_Interview")]     // the change has ended short of it: judged at once
    public void Played_for_a_mood_a_last_answer_without_a_change_waits_for_a_change_still_running(bool scared, float change, string outcome)
    {
        rule.goal = Mentality.anger;
        rule.subjects.RemoveAt(2);
        rule.subjects[0].answer[1].variable = change;
        rule.subjects[1].answer[1].nextid = "";
        Open();

        Tap(scared ? rule.but2! : rule.but1!);
        // Only the +30 case waits, letting its change end at 102. The +60 case goes straight on,
        // so its change towards 132 is still running when the last answer is tapped.
        if (change is > 0 and < 50) tw.StepSeconds(1.2f);
        Tap(rule.but2!);
        tw.StepSeconds(2.2f);

        Assert.Equal([outcome], events);
    }

    /// <summary>
    /// From 72, A adds 10 and S takes 10 away, while D ends at the upper limit of 150.
    /// </summary>
    [Theory]
    [InlineData("A", 82f)]
    [InlineData("S", 62f)]
    [InlineData("D", 150f)]
    public void The_developer_keys_move_the_rate(string key, float rate)
    {
        Open();
        tw.World.InputQueue.Enqueue(InputEvent.KeyDown(key));
        tw.Step();
        tw.World.InputQueue.Enqueue(InputEvent.KeyUp(key));
        tw.StepSeconds(1.5f);

        Assert.Equal(rate, rule.heartrate, 3);
    }
}
