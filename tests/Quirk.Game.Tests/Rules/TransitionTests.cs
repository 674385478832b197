/*
 * Tests the Transition rule, which finishes its chapter on a tap but ignores presses in the first
 * half second after each opening. The constructor subscribes to the finish hook and activates the
 * chapter without stepping, so the tests control the wait from its start. They queue input,
 * advance simulated time and count the entries in finished.
 */
using System.Numerics;
using Quirk.Engine.Core;
using Quirk.Engine.InputSystem;
using Quirk.Game.Levels;
using Quirk.Game.Rules.Story;
using Quirk.Game.Tests.Support;

namespace Quirk.Game.Tests.Rules;

[Collection(WorldCollection.Name)]
public sealed class TransitionTests : IDisposable
{
    private readonly GameTestWorld tw = new();
    private readonly List<(string Chapter, string? Next)> finished = new();
    private readonly Transition rule;

    public TransitionTests()
    {
        LevelAction.A_ChapterFinish += (id, next) => finished.Add((id, next));
        var chapter = new SceneObject("Card");
        chapter.SetActive(false);
        var chapterBase = chapter.AddComponent<ChapterBase>();
        chapterBase.chapter_id = "Level1_Card1";
        rule = chapter.AddComponent<Transition>();
        rule.chapterBase = chapterBase;
        chapterBase.rule = rule;
        chapter.SetActive(true);
    }

    public void Dispose() => tw.Dispose();

    private void Tap()
    {
        // Press and release fall in separate frames, and one more frame follows, so a tap takes
        // three frames of the wait.
        tw.World.InputQueue.Enqueue(InputEvent.Down(0, new Vector2(540, 960)));
        tw.Step();
        tw.World.InputQueue.Enqueue(InputEvent.Up(0, new Vector2(540, 960)));
        tw.Step(2);
    }

    [Fact]
    public void Taps_in_the_first_half_second_are_ignored_and_the_first_tap_after_it_continues()
    {
        tw.StepSeconds(0.2f);
        Tap();
        tw.StepSeconds(0.2f);
        Assert.Empty(finished);

        // Long after the wait is over, the early tap still has no effect: it was dropped, not held
        // back.
        tw.StepSeconds(1f);
        Assert.Empty(finished);
        Tap();
        // A further tap on the same opening must not finish the chapter twice.
        Tap();

        Assert.Equal([("Level1_Card1", (string?)null)], finished);
    }

    [Theory]
    [InlineData(0.45f, 0.5f, false)]   // a tap just before the half second is up
    [InlineData(0.3f, 1f, false)]      // a finger put down during the wait and held past it
    [InlineData(0.55f, 0.6f, true)]    // the first tap after it
    public void Only_a_press_that_begins_after_the_half_second_continues(float down, float up, bool continues)
    {
        var at = new Vector2(540, 960);
        tw.StepSeconds(down);
        tw.World.InputQueue.Enqueue(InputEvent.Down(0, at));
        // How long the finger stays down. In the second case it is 0.7 seconds, across the end of
        // the wait, and the release alone must not continue.
        tw.StepSeconds(up - down);
        tw.World.InputQueue.Enqueue(InputEvent.Up(0, at));
        tw.StepSeconds(1f);

        Assert.Equal(continues ? 1 : 0, finished.Count);
    }

    [Fact]
    public void Each_opening_of_the_chapter_waits_again()
    {
        tw.StepSeconds(0.6f);
        Tap();
        rule.SceneObject.SetActive(false);
        rule.SceneObject.SetActive(true);
        // Were the wait not restarted, this tap would be accepted, since the first opening has
        // already used up its half second.
        tw.StepSeconds(0.2f);
        Tap();
        Assert.Single(finished);

        tw.StepSeconds(0.5f);
        Tap();
        Assert.Equal(2, finished.Count);
    }
}
