/*
 * Checks single tweens: their curves, start, delay, loops, killing, errors and release of what
 * they moved. A tween is made through the static Tween methods, joins the current world and moves
 * when tw.Step runs the tween update, 60 times per second of game time, so 15 steps are a quarter
 * of a one-second tween. The running tweens are shared state behind those static methods; a fresh
 * TestWorld per test case and the collection, which keeps its tests from running side by side,
 * make counts such as ActiveCount exact.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Quirk.Engine.Core;
using Quirk.Engine.Rendering;
using Quirk.Engine.Tests.Support;
using Quirk.Engine.Tweening;

namespace Quirk.Engine.Tests.Tweening;

[Collection(WorldCollection.Name)]
public sealed class TweenTests : IDisposable
{
    private readonly TestWorld tw = new();

    public void Dispose() => tw.Dispose();

    private sealed class Swatch : IColorTarget
    {
        public Color Color { get; set; } = Color.Black;
    }

    /// <summary>Makes a tween of one kind over 1 s and returns a reading of its value from 0 (start) to 1 (end).</summary>
    private static (Tween Tween, Func<float> Progress) Make(string kind)
    {
        // The parent stands at x = 100, so the moved object starts at world x 101 but local x 1,
        // and a tween of world position cannot pass for a local one.
        var parent = new SceneObject("parent");
        parent.Transform.LocalPosition = new Vector3(100, 0, 0);
        var t = new SceneObject("moved").Transform;
        t.SetParent(parent.Transform, false);
        t.LocalPosition = new Vector3(1, 2, 3);
        var swatch = new Swatch();
        var value = 2f;
        // Where a reading divides by 4, the tween covers a distance of 4, so the reading goes from
        // 0 to 1; local y falls from 2 to -2 and is turned round. Any kind not named, such as
        // "alpha", gets the fade, read as 1 minus the alpha.
        return kind switch
        {
            "float" => (Tween.To(() => value, v => value = v, 6f, 1f), () => (value - 2f) / 4f),
            "move" => (Tween.Move(t, new Vector3(105, 6, 3), 1f), () => (t.Position.X - 101f) / 4f),
            "local move" => (Tween.LocalMove(t, new Vector3(1, 2, 7), 1f), () => (t.LocalPosition.Z - 3f) / 4f),
            "local x" => (Tween.LocalMoveX(t, 5f, 1f), () => (t.LocalPosition.X - 1f) / 4f),
            "local y" => (Tween.LocalMoveY(t, -2f, 1f), () => (2f - t.LocalPosition.Y) / 4f),
            "scale" => (Tween.Scale(t, new Vector3(5, 5, 1), 1f), () => (t.LocalScale.X - 1f) / 4f),
            "colour" => (Tween.ColorTo(swatch, new Color(1, 0.5f, 0), 1f), () => swatch.Color.R),
            _ => (Tween.Fade(swatch, 0f, 1f), () => 1f - swatch.Color.A),
        };
    }

    [Theory]
    [InlineData("float")]
    [InlineData("move")]
    [InlineData("local move")]
    [InlineData("local x")]
    [InlineData("local y")]
    [InlineData("scale")]
    [InlineData("colour")]
    [InlineData("alpha")]
    public void A_tween_eases_out_by_default_and_completes_once_at_its_end(string kind)
    {
        var (tween, progress) = Make(kind);
        var completions = 0;
        tween.OnComplete(() => completions++);
        Assert.Equal(0f, progress());

        tw.Step(15);
        // The default curve is OutQuad: 1 - (1 - 0.25)^2 = 0.4375, and 0.75 at half time.
        Assert.Equal(0.4375f, progress(), 3);
        tw.Step(15);
        Assert.Equal(0.75f, progress(), 3);
        // Frame 59 is one short of the end, so no callback may have come yet. The ten steps after
        // the end show that it does not come twice.
        tw.Step(29);
        Assert.Equal(0, completions);
        tw.Step();
        Assert.Equal(1f, progress(), 5);
        Assert.Equal(1, completions);
        tw.Step(10);
        Assert.Equal(1, completions);
        Assert.Equal(0, Tween.ActiveCount);
    }

    [Theory]
    // The standard curves at a quarter, a half and three quarters of the way.
    [InlineData(Ease.Linear, 0.25f, 0.5f, 0.75f)]
    [InlineData(Ease.InQuad, 0.0625f, 0.25f, 0.5625f)]
    [InlineData(Ease.OutQuad, 0.4375f, 0.75f, 0.9375f)]
    [InlineData(Ease.InOutQuad, 0.125f, 0.5f, 0.875f)]
    [InlineData(Ease.InCubic, 0.015625f, 0.125f, 0.421875f)]
    [InlineData(Ease.OutCubic, 0.578125f, 0.875f, 0.984375f)]
    [InlineData(Ease.InOutCubic, 0.0625f, 0.5f, 0.9375f)]
    [InlineData(Ease.InSine, 0.07612f, 0.29289f, 0.61732f)]
    [InlineData(Ease.OutSine, 0.38268f, 0.70711f, 0.92388f)]
    [InlineData(Ease.InOutSine, 0.14645f, 0.5f, 0.85355f)]
    // Overshoots past the end, then settles on it.
    [InlineData(Ease.OutBack, 0.81741f, 1.08770f, 1.06414f)]
    public void Every_ease_follows_its_curve_and_lands_on_the_end(Ease ease, float quarter, float half, float threeQuarters)
    {
        var value = 0f;
        Tween.To(() => value, v => value = v, 1f, 1f).SetEase(ease);
        var seen = new List<float>();
        for (var i = 0; i < 3; i++)
        {
            // Three stretches of 15 frames read the curve at its quarters; the fourth, after the
            // loop, reaches the end.
            tw.Step(15);
            seen.Add(value);
        }
        Assert.Equal(quarter, seen[0], 1e-4f);
        Assert.Equal(half, seen[1], 1e-4f);
        Assert.Equal(threeQuarters, seen[2], 1e-4f);
        tw.Step(15);
        Assert.Equal(1f, value, 5);
    }

    [Fact]
    public void A_tween_starts_on_the_next_update_and_one_of_no_length_ends_there()
    {
        var value = 0f;
        var done = new List<int>();
        Tween.To(() => value, v => value = v, 1f, 1f).SetEase(Ease.Linear);
        Tween.To(() => 0f, _ => { }, 1f, 0f).OnComplete(() =>
        {
            done.Add(Time.FrameCount);
            // Made during the update: it waits for the next one.
            Tween.Delayed(0f, () => done.Add(Time.FrameCount));
        });
        Assert.Equal(0f, value);
        Assert.Empty(done);

        tw.Step();
        // One frame of 1/60 s has passed: the first update already moves the tween.
        Assert.Equal(1f / 60f, value, 5);
        Assert.Equal([1], done);
        tw.Step();
        Assert.Equal([1, 2], done);
    }

    [Fact]
    public void A_delayed_tween_reads_its_start_value_when_the_delay_is_over()
    {
        var t = new SceneObject("t").Transform;
        Tween.LocalMoveX(t, 10f, 1f).SetDelay(0.5f);
        tw.Step(15);
        Assert.Equal(0f, t.LocalPosition.X);
        // Moved at 0.25 s, inside the delay, so the tween has to start from 4 and not from the 0
        // it stood at when the tween was made.
        t.LocalPosition = new Vector3(4, 0, 0);
        tw.Step(45);
        // At frame 60 the tween is 0.5 s in, and OutQuad gives 0.75 of the 6 units to go: 8.5.
        Assert.Equal(4f + 6f * 0.75f, t.LocalPosition.X, 3);
    }

    [Theory]
    [InlineData(2, LoopType.Yoyo, new[] { 2.5f, 7.5f, 7.5f, 2.5f }, 0f)]
    [InlineData(3, LoopType.Yoyo, new[] { 2.5f, 7.5f, 7.5f, 2.5f, 2.5f, 7.5f }, 10f)]
    [InlineData(2, LoopType.Restart, new[] { 2.5f, 7.5f, 2.5f, 7.5f }, 10f)]
    public void Loops_play_again_forth_and_back_or_from_the_start(int loops, LoopType type, float[] quarterPastEachHalfSecond, float end)
    {
        var value = 0f;
        var completions = 0;
        Tween.To(() => value, v => value = v, 10f, 1f).SetEase(Ease.Linear).SetLoops(loops, type).OnComplete(() => completions++);
        var seen = new List<float>();
        for (var i = 0; i < quarterPastEachHalfSecond.Length; i++)
        {
            // Samples fall at 0.25 s, 0.75 s, 1.25 s and so on, a quarter and three quarters
            // through each pass. Yoyo plays the second pass backwards, so 1.25 s reads 7.5 where
            // Restart reads 2.5.
            tw.Step(i == 0 ? 15 : 30);
            seen.Add(MathF.Round(value, 2));
        }
        Assert.Equal(quarterPastEachHalfSecond, seen);
        Assert.Equal(0, completions);
        // The last pass ends 15 frames on. An even number of Yoyo passes ends at the start value,
        // an odd number at 10.
        tw.Step(60);
        Assert.Equal((end, 1), (value, completions));
    }

    [Fact]
    public void Endless_loops_run_until_killed()
    {
        var value = 0f;
        var tween = Tween.To(() => value, v => value = v, 10f, 0.5f).SetLoops(-1, LoopType.Yoyo).SetTarget("pulse");
        // 600 frames are ten seconds, or twenty passes of 0.5 s.
        tw.Step(600);
        Assert.True(tween.IsActive);
        Assert.Equal(1, Tween.Kill("pulse"));
        Assert.False(tween.IsActive);
        Assert.False(tween.IsComplete);
    }

    [Fact]
    public void Kill_by_target_and_KillAll_stop_where_they_are_without_completing()
    {
        var a = new SceneObject("a").Transform;
        var b = new SceneObject("b").Transform;
        var callbacks = new List<string>();
        Tween.LocalMoveX(a, 10f, 1f).OnComplete(() => callbacks.Add("a x"));
        Tween.LocalMoveY(a, 10f, 1f).OnComplete(() => callbacks.Add("a y"));
        Tween.LocalMoveX(b, 10f, 1f).OnComplete(() => callbacks.Add("b"));
        var c = Tween.LocalMoveX(new SceneObject("c").Transform, 10f, 1f).OnComplete(() => callbacks.Add("c"));
        tw.Step(30);

        // The transform a tween moves is its target unless another is set, so both of a's tweens
        // are found by it.
        Assert.Equal(2, Tween.Kill(a));
        var aAt = a.LocalPosition;
        Assert.Equal(2, Tween.KillAll());
        var bAt = b.LocalPosition;
        tw.Step(60);

        Assert.Empty(callbacks);
        Assert.Equal(aAt, a.LocalPosition);
        Assert.Equal(bAt, b.LocalPosition);
        // Half the time under OutQuad is three quarters of the way.
        Assert.Equal(7.5f, aAt.X, 3);
        Assert.True(c.IsKilled);
        Assert.Equal(0, Tween.KillAll());
    }

    [Fact]
    public void Tweens_killed_in_the_frame_they_were_made_never_move_or_complete()
    {
        var a = new SceneObject("a").Transform;
        var b = new SceneObject("b").Transform;
        var callbacks = new List<string>();
        Tween.LocalMoveX(a, 10f, 1f).OnComplete(() => callbacks.Add("a"));
        Tween.Sequence().Append(Tween.LocalMoveY(a, 10f, 1f)).OnComplete(() => callbacks.Add("a in sequence"));
        Tween.LocalMoveX(b, 10f, 1f).OnComplete(() => callbacks.Add("b"));
        Tween.Delayed(0.5f, () => callbacks.Add("delay"));

        // One is a's own tween, the other the sequence that holds a second one; b's tween and the
        // delay are left for KillAll.
        Assert.Equal(2, Tween.Kill(a));
        Assert.Equal(2, Tween.KillAll());
        Assert.Equal(0, Tween.ActiveCount);
        tw.Step(90);

        Assert.Equal(Vector3.Zero, a.LocalPosition);
        Assert.Equal(Vector3.Zero, b.LocalPosition);
        Assert.Empty(callbacks);
    }

    [Fact]
    public void Kill_with_complete_jumps_to_the_end_and_calls_back()
    {
        var t = new SceneObject("t").Transform;
        var done = 0;
        Tween.LocalMoveX(t, 10f, 1f).OnComplete(() => done++);
        tw.Step(10);
        Tween.Kill(t, complete: true);
        // No step runs between the kill and this check: the end value and the callback both come
        // from inside Kill.
        Assert.Equal((10f, 1), (t.LocalPosition.X, done));
        tw.Step(60);
        Assert.Equal(1, done);
    }

    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    public void A_tween_killed_in_another_ones_OnComplete_stops_without_its_callback(int killerFrames)
    {
        var victim = new SceneObject("victim").Transform;
        var victimDone = false;
        // Made before the victim, so the kill comes before the victim's turn in the same update.
        // With 60 frames both are due to end in that frame, and the victim must still neither move
        // nor call back.
        Tween.To(() => 0f, _ => { }, 1f, killerFrames / 60f).OnComplete(() => Tween.Kill(victim));
        Tween.LocalMoveX(victim, 10f, 1f).SetEase(Ease.Linear).OnComplete(() => victimDone = true);
        tw.Step(killerFrames - 1);
        // Read one frame before the kill, so the comparison below also catches a move in the frame
        // of the kill itself.
        var before = victim.LocalPosition.X;
        tw.Step(90);

        Assert.False(victimDone);
        Assert.Equal(before, victim.LocalPosition.X);
    }

    [Fact]
    public void A_tween_whose_setter_throws_is_stopped_after_one_error()
    {
        var calls = 0;
        var value = 0f;
        Tween.To(() => 0f, _ =>
        {
            calls++;
            throw new InvalidOperationException("gone");
        }, 1f, 1f);
        Tween.To(() => value, v => value = v, 1f, 0.5f);
        tw.Step(60);

        Assert.Equal(1, calls);
        // The error stops just the tween that threw: one call and one log line, while the other
        // tween reaches its end.
        Assert.Single(tw.Log, l => l == "[error] tween: InvalidOperationException: gone");
        Assert.Equal(1f, value);
        Assert.Equal(0, Tween.ActiveCount);
    }

    [Fact]
    public void A_throwing_callback_is_logged_and_other_tweens_go_on()
    {
        var value = 0f;
        Tween.Delayed(0f, () => throw new InvalidOperationException("oops"));
        // Made after the throwing one, so it would lose a step and miss its end at frame 30 if the
        // exception broke off the update.
        Tween.To(() => value, v => value = v, 1f, 0.5f);
        tw.Step(30);
        Assert.Equal(1f, value);
        Assert.Contains("[error] tween: InvalidOperationException: oops", tw.Log);
    }

    [Fact]
    public void The_count_of_running_tweens_takes_a_sequence_as_one_and_drops_what_ended_or_was_killed()
    {
        var value = 0f;
        Tween.To(() => value, v => value = v, 1f, 0.5f);
        var killed = Tween.To(() => value, v => value = v, 1f, 2f).SetTarget("killed");
        var handed = Tween.To(() => 0f, _ => { }, 1f, 1f).SetTarget("handed");
        var second = Tween.To(() => 0f, _ => { }, 1f, 1f);
        Tween.Sequence().Append(Tween.To(() => 0f, _ => { }, 1f, 1f)).Append(Tween.To(() => 0f, _ => { }, 1f, 1f));
        // Four tweens on their own and one sequence, whose two items are not counted.
        Assert.Equal(5, Tween.ActiveCount);

        tw.Step();
        Assert.Equal(5, Tween.ActiveCount);
        killed.Kill();
        Assert.Equal(4, Tween.ActiveCount);
        // Already stopped, so a kill by its target finds nothing.
        Assert.Equal(0, Tween.Kill("killed"));
        tw.Step(30);
        // The 0.5 s tween has ended by frame 31, which leaves handed, second and the sequence.
        Assert.Equal(3, Tween.ActiveCount);

        // Handed to a sequence while they run: the sequence counts, and is what a kill stops.
        var holder = Tween.Sequence().Append(handed);
        Assert.Equal(3, Tween.ActiveCount);
        Assert.Equal(1, Tween.Kill("handed"));
        Assert.True(holder.IsKilled);
        // The new sequence takes the place of second in the count, so with the older sequence
        // there are still two.
        Tween.Sequence().Append(second);
        Assert.Equal(2, Tween.ActiveCount);
        Assert.Equal(2, Tween.KillAll());
        Assert.Equal(0, Tween.ActiveCount);
    }

    [Fact]
    public void A_callback_that_runs_the_tween_update_again_does_not_move_the_others_twice()
    {
        var value = 0f;
        Tween.To(() => value, v => value = v, 10f, 1f).SetEase(Ease.Linear);
        var handed = Tween.To(() => 0f, _ => { }, 1f, 1f);
        // Runs the update from inside the update in frame 6. The delay made next ends in that same
        // frame, and handed leaves for a sequence right after it, so the set of running tweens
        // changes around the nested call.
        Tween.Delayed(0.1f, () => tw.World.Tweens.Update(1f / 60f));
        Tween.Delayed(0.1f, () => { });
        tw.Step(6);
        Tween.Sequence().Append(handed);
        tw.Step(24);

        // 30 of 60 frames give 5; a second move in frame 6 would give 5.167.
        Assert.Equal(5f, value, 3);
    }

    /// <summary>
    /// Kept out of line so that no local of the calling test holds the transform; just a weak
    /// reference comes back. The callback captures the transform too, so an ended tween has to let
    /// go of its callback as well as of what it moves.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference Finished(float seconds)
    {
        var target = new SceneObject("t").Transform;
        Tween.LocalMoveX(target, 1f, seconds).OnComplete(() => target.ToString());
        return new WeakReference(target);
    }

    /// <summary>
    /// Out of line for the same reason as Finished: root must not live on in the test's own stack
    /// frame. The loop walks a copy, so destroying a root cannot disturb it.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void DestroyAll()
    {
        foreach (var root in tw.World.Scenes.ActiveScene.RootObjects.ToArray()) EngineObject.Destroy(root);
    }

    [Fact]
    public void A_tween_that_has_ended_lets_go_of_what_it_moved()
    {
        // This one is the control. Its tween has most of its 10 s still to run and must keep the
        // transform alive although the object is destroyed; so when the other transform is
        // collected, that is owed to its tween having ended.
        var stays = Finished(10f);
        var ended = Finished(0.1f);
        tw.Step(30);
        DestroyAll();
        tw.Step();

        // The second collection takes what was still held for the finalizers that run in between.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();

        Assert.False(ended.IsAlive);
        Assert.True(stays.IsAlive);
    }
}
