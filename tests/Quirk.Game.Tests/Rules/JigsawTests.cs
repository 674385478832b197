/*
 * Checks two puzzle rules through simulated finger input: one whose pieces are dragged onto
 * targets, and one whose strips of candidates are swiped until they show the right ones. Jigsaw
 * and Carousel build a chapter while it is inactive, activate it and step once; tests then use
 * Drag or Swipe and advance time, because slides and the end report take up to about a second.
 * Reports reach the finished list through a static event. Carousel sets its own starting layout
 * with Lay, so the swipe tests do not depend on the random draw.
 */
using System.Numerics;
using Quirk.Engine.Core;
using Quirk.Engine.Physics;
using Quirk.Game.Input;
using Quirk.Game.Levels;
using Quirk.Game.Rules.Manipulation;
using Quirk.Game.Tests.Input;
using Quirk.Game.Tests.Support;

namespace Quirk.Game.Tests.Rules;

[Collection(WorldCollection.Name)]
public sealed class JigsawTests : IDisposable
{
    private readonly InputFixture f = new();
    private readonly List<(string Id, string? Next)> finished = new();

    public JigsawTests() => LevelAction.A_ChapterFinish += (id, next) => finished.Add((id, next));

    public void Dispose() => f.Dispose();

    /// <summary>
    /// The chapter must be inactive when this is called, as it is in both builders, so that nothing
    /// starts before rule and chapterBase point at each other.
    /// </summary>
    private static T Rule<T>(SceneObject chapter) where T : IRule, new()
    {
        var chapterBase = chapter.AddComponent<ChapterBase>();
        chapterBase.chapter_id = "Chapter";
        var rule = chapter.AddComponent<T>();
        rule.chapterBase = chapterBase;
        chapterBase.rule = rule;
        return rule;
    }

    /// <summary>
    /// Leads the finger along the line in ten equal parts, one step each, instead of jumping to the
    /// end. The three steps before the lift leave time for a snap under the held finger, the three
    /// after it for the drop.
    /// </summary>
    private void Drag(Vector2 from, Vector2 to)
    {
        f.Down(from.X, from.Y);
        f.Step();
        for (var i = 1; i <= 10; i++)
        {
            var p = Vector2.Lerp(from, to, i / 10f);
            f.Move(p.X, p.Y);
            f.Step();
        }
        f.Step(3);
        f.Up(to.X, to.Y);
        f.Step(3);
    }

    /// <summary>Three pieces dealt at x -3, 0 and 3 along y -4, each with its place on the row y 3.</summary>
    private (JigsawPuzzleRule Rule, Fragment[] Pieces) Jigsaw()
    {
        var chapter = new SceneObject("Chapter");
        chapter.SetActive(false);
        var rule = Rule<JigsawPuzzleRule>(chapter);
        var pieces = new Fragment[3];
        for (var i = 0; i < 3; i++)
        {
            var start = InputFixture.Place("Start" + i, 3 * (i - 1), -4, parent: chapter.Transform);
            var place = InputFixture.Place("Place" + i, 2 * (i - 1), 3, parent: chapter.Transform).AddComponent<DragTarget>();
            var piece = InputFixture.Place("Piece" + i, 0, 0, parent: start.Transform);
            // Half a unit off its start, so the dealing is visible: the rule has to bring this
            // offset to zero.
            piece.Transform.LocalPosition = new Vector3(0.5f, 0.5f, 0);
            piece.AddComponent<BoxCollider2D>();
            piece.AddComponent<DragObj>();
            pieces[i] = piece.AddComponent<Fragment>();
            pieces[i].target = [place];
            rule.fragments.Add(pieces[i]);
        }
        chapter.SetActive(true);
        f.Step();
        return (rule, pieces);
    }

    [Fact]
    public void The_jigsaw_deals_the_pieces_onto_their_starts_and_completes_only_on_the_last_right_drop()
    {
        var (_, pieces) = Jigsaw();
        Assert.All(pieces, p => Assert.Equal(Vector3.Zero, p.Transform.LocalPosition));

        Drag(new Vector2(-3, -4), new Vector2(-2, 3));
        // The second piece lands on the third one's place and the third on no place at all. Both
        // are wrong and stay where they were dropped, so the later drags pick them up at (2, 3)
        // and (4, 0).
        Drag(new Vector2(0, -4), new Vector2(2, 3));
        Drag(new Vector2(3, -4), new Vector2(4, 0));
        Assert.Equal([true, false, false], pieces.Select(p => p.dragCorrect));
        f.Tw.StepSeconds(1.5f);
        Assert.Empty(finished);

        Drag(new Vector2(2, 3), new Vector2(0, 3));
        Drag(new Vector2(4, 0), new Vector2(2, 3));
        Assert.Equal(new Vector3(2, 3, 0), pieces[2].Transform.Position);
        // A piece in its right place loses its collider, so it can no longer be picked up.
        Assert.False(pieces[2].m_collider2D!.Enabled);
        f.Tw.StepSeconds(1.1f);
        // The snap and the lift both report the last drop; the chapter is reported once.
        Assert.Equal([("Chapter", "Level3_ChapterBase2")], finished);
    }

    [Fact]
    public void The_end_of_any_drag_in_the_scene_runs_the_test_again()
    {
        var (rule, pieces) = Jigsaw();
        // Takes the place of Level3_ChapterBase2, which the rule names when nextChapter is left
        // alone.
        rule.nextChapter = "Level4_End";
        // Marked by hand, without a drop, so the drag of an unrelated object is what makes the
        // rule look at the pieces.
        foreach (var p in pieces) p.dragCorrect = true;
        var other = InputFixture.Place("Other", 4, 6);
        other.AddComponent<BoxCollider2D>();
        other.AddComponent<DragObj>();
        other.AddComponent<DragTrigger>().mode = DragMode.none;
        Drag(new Vector2(4, 6), new Vector2(3, 6));
        f.Tw.StepSeconds(1.1f);
        Assert.Equal([("Chapter", "Level4_End")], finished);

        // Gone with its level, the rule no longer listens.
        EngineObject.Destroy(rule.SceneObject);
        f.Step();
        Drag(new Vector2(3, 6), new Vector2(4, 6));
        f.Tw.StepSeconds(1.1f);
        Assert.Single(finished);
    }

    [Fact]
    public void A_candidate_caught_while_it_slides_follows_the_finger_only()
    {
        var (_, strips) = Carousel([1]);
        // B starts in the middle, so a swipe to the right brings A in from x -6.
        Swipe(0, 1.5f, settle: false);
        var incoming = strips[0].items[0].Transform;
        f.Tw.StepSeconds(0.3f);
        var x = incoming.Position.X;
        f.Down(x, 0);
        f.Step();
        // Half a second in all under a still finger: a slide that went on would carry A away from
        // x.
        f.Tw.StepSeconds(0.1f);
        Assert.Equal(x, incoming.Position.X, 3);
        f.Tw.StepSeconds(0.4f);
        Assert.Equal(x, incoming.Position.X, 3);
        f.Move(x - 1, 0);
        f.Tw.StepSeconds(0.5f);
        Assert.Equal(x - 1, incoming.Position.X, 3);
        // Let go one unit further left, A gives way to its right neighbour B.
        f.Up(x - 1, 0);
        f.Tw.StepSeconds(1.1f);
        Assert.Equal("B", Middle(strips[0]));
    }

    /// <summary>
    /// A rule over strips of three candidates A, B, C (and D when asked) parked at x -6 and 6,
    /// each strip at its own height; <paramref name="middles"/> says which candidate starts in the middle.
    /// </summary>
    private (TransverseJigsawRule Rule, TransverseMar[] Strips) Carousel(int[] middles, int candidates = 3, int correct = 1)
    {
        var chapter = new SceneObject("Chapter");
        chapter.SetActive(false);
        var rule = Rule<TransverseJigsawRule>(chapter);
        var strips = InputFixture.Place("Strips", 0, 0, parent: chapter.Transform);
        var result = new TransverseMar[middles.Length];
        for (var s = 0; s < middles.Length; s++)
        {
            var o = InputFixture.Place("Strip" + s, 0, 3 * s, parent: strips.Transform);
            var strip = o.AddComponent<TransverseMar>();
            strip.left = InputFixture.Place("Left", -6, 3 * s, parent: o.Transform).Transform;
            strip.zero = InputFixture.Place("Zero", 0, 3 * s, parent: o.Transform).Transform;
            strip.right = InputFixture.Place("Right", 6, 3 * s, parent: o.Transform).Transform;
            for (var c = 0; c < candidates; c++)
            {
                var item = InputFixture.Place(((char)('A' + c)).ToString(), 0, 3 * s, parent: o.Transform);
                // One unit high with the strips 3 apart, so a press at one strip's height cannot
                // hit another strip.
                item.AddComponent<BoxCollider2D>().size = new Vector2(2, 1);
                var candidate = item.AddComponent<TransverseItem>();
                candidate.correct = c == correct;
                strip.items.Add(candidate);
            }
            rule.transverseMars.Add(strip);
            result[s] = strip;
        }
        chapter.SetActive(true);
        f.Step();
        // Laid after the first step, so the test's arrangement replaces whatever the chapter
        // starts with.
        for (var s = 0; s < middles.Length; s++) Lay(result[s], middles[s]);
        return (rule, result);
    }

    private static void Lay(TransverseMar strip, int middle)
    {
        // With three candidates, middle 1 gives x -6, 0, 6 and middle 0 gives 0, 6, 6.
        for (var k = 0; k < strip.items.Count; k++)
            strip.items[k].Transform.LocalPosition = new Vector3(k < middle ? -6 : k == middle ? 0 : 6, 0, 0);
    }

    /// <summary>
    /// Compares with exactly 0, so a strip still sliding yields an empty string and a finished
    /// slide has to end on 0 itself.
    /// </summary>
    private static string Middle(TransverseMar strip) => string.Concat(strip.items.Where(i => i.Transform.LocalPosition.X == 0).Select(i => i.SceneObject.Name));

    /// <summary>
    /// Presses strip <paramref name="s"/> a little right of its middle, moves the finger by
    /// <paramref name="dx"/> units (wavering up and down on the way) and lets go.
    /// </summary>
    private void Swipe(int s, float dx, bool settle = true)
    {
        // The press at 0.4 lies within the candidate's -1 to 1 but off its centre, so one that
        // jumped to the finger would be 0.4 out.
        f.Down(0.4f, 3 * s);
        f.Step();
        f.Move(0.4f + dx / 2, 3 * s + 0.3f);
        f.Step();
        f.Move(0.4f + dx, 3 * s + 0.2f);
        f.Step();
        f.Up(0.4f + dx, 3 * s + 0.2f);
        f.Step();
        if (settle) f.Tw.StepSeconds(1.1f);
    }

    [Fact]
    public void A_swipe_brings_in_the_neighbour_from_the_other_side_wrapping_round_the_strip()
    {
        var (_, strips) = Carousel([1, 0]);
        var strip = strips[0];
        Swipe(0, 1.5f, settle: false);
        f.Tw.StepSeconds(0.2f);
        Assert.InRange(strip.items[0].Transform.LocalPosition.X, -5.9f, -0.1f);
        // The swipe left B at 1.5, and from there it moves on towards 6 while A comes in from -6.
        Assert.InRange(strip.items[1].Transform.LocalPosition.X, 1.6f, 5.9f);
        Assert.Equal(0f, strip.items[1].Transform.LocalPosition.Y);
        f.Tw.StepSeconds(0.9f);
        Assert.Equal("A", Middle(strip));
        Swipe(0, -1.5f, settle: false);
        f.Tw.StepSeconds(0.2f);
        Assert.InRange(strip.items[1].Transform.LocalPosition.X, 0.1f, 5.9f);
        f.Tw.StepSeconds(0.9f);
        Swipe(0, 1.5f);
        Assert.Equal(6f, strip.items[1].Transform.LocalPosition.X);
        // A is the first candidate, so another swipe to the right wraps round to C, the last; the
        // swipe to the left after it wraps back to A.
        Swipe(0, 1.5f);
        Assert.Equal("C", Middle(strip));
        Swipe(0, -1.5f);
        Assert.Equal("A", Middle(strip));
        Swipe(0, -1.5f);
        Swipe(0, -1.5f);
        Assert.Equal("C", Middle(strip));
        Swipe(0, -1.5f);
        Assert.Equal("A", Middle(strip));
        Assert.Equal(-6f, strip.items[2].Transform.LocalPosition.X);
        Assert.Equal(0f, strip.items[0].Transform.LocalPosition.Y);
        Assert.Equal("A", Middle(strips[1]));
    }

    [Fact]
    public void The_rule_completes_when_a_right_candidate_comes_in_and_the_other_strips_show_theirs()
    {
        // Strip 0 starts on A: one swipe to the right wraps to C, which is wrong, and the next
        // brings in B, the right one.
        var (_, strips) = Carousel([0, 1, 1]);
        // A wrong candidate coming in tests nothing, however right the other strips are.
        Swipe(0, 1.5f);
        Assert.Equal("C", Middle(strips[0]));
        Assert.Empty(finished);
        Swipe(0, 1.5f);
        Assert.Equal(["B", "B", "B"], strips.Select(Middle));
        f.Tw.StepSeconds(1.1f);
        Assert.Equal([("Chapter", "Level3_ChapterBase2")], finished);
    }

    [Fact]
    public void A_strip_still_sliding_keeps_the_rule_from_completing_and_the_test_is_not_repeated()
    {
        var (_, strips) = Carousel([1, 2]);
        Swipe(0, 1.5f);
        Swipe(1, 1.5f, settle: false);
        // Strip 0 returns from A to B while strip 1 is still bringing in its own B. Were the test
        // run again as the slides end, the later one would find B in both strips and complete the
        // rule.
        Swipe(0, -1.5f, settle: false);
        Assert.NotEqual(0f, strips[1].items[1].Transform.LocalPosition.X);
        f.Tw.StepSeconds(2f);
        Assert.Equal(["B", "B"], strips.Select(Middle));
        Assert.Empty(finished);
    }

    [Fact]
    public void Letting_go_exactly_where_it_was_slides_back_to_the_middle_and_tests_a_right_candidate()
    {
        // Right from the start: nothing completes until a right candidate is brought in or let go.
        var (_, strips) = Carousel([1, 1]);
        f.Tw.StepSeconds(2f);
        Assert.Empty(finished);
        // A swipe of zero only wavers up and down. It still counts as letting B go, and that is
        // enough for the test.
        Swipe(0, 0f);
        Assert.Equal("B", Middle(strips[0]));
        Assert.Equal([("Chapter", "Level3_ChapterBase2")], finished);

        // A wrong one let go in the middle tests nothing.
        EngineObject.Destroy(strips[0].Transform.Parent!.Parent!.SceneObject);
        f.Step();
        finished.Clear();
        // Now A is right in both strips while B lies in the middle. The first chapter is destroyed
        // and the list cleared, so a report could come only from this one.
        var (_, others) = Carousel([1, 1], correct: 0);
        Swipe(0, 0f);
        Assert.Empty(finished);
        Assert.Equal("B", Middle(others[0]));
    }

    [Fact]
    public void The_layout_parks_the_candidates_before_the_drawn_one_left_and_after_it_right()
    {
        var (rule, strips) = Carousel([0], candidates: 4);
        var drawn = new HashSet<string>();
        // If the four candidates are equally likely, forty draws miss one of them only about once
        // in 25,000 runs.
        for (var i = 0; i < 40; i++)
        {
            rule.Reset();
            var xs = strips[0].items.Select(t => t.Transform.LocalPosition.X).ToArray();
            var middle = Array.IndexOf(xs, 0f);
            // When C is drawn, for instance, the row must read -6, -6, 0, 6.
            Assert.Equal(Enumerable.Range(0, 4).Select(k => k < middle ? -6f : k == middle ? 0f : 6f), xs);
            drawn.Add(Middle(strips[0]));
        }
        Assert.Equal(4, drawn.Count);
    }
}
