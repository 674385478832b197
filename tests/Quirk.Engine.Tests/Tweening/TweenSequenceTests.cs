/*
 * Checks how a tween sequence lays out its items in time and how it takes over the tweens given to
 * it. Tracks write into v, callbacks write their frame into log, and the tests step a fresh
 * TestWorld at 60 frames a second and compare both. A tween given to a sequence is run by that
 * sequence alone, and for killing and counting the sequence stands for its items.
 */
using Quirk.Engine.Core;
using Quirk.Engine.Tests.Support;
using Quirk.Engine.Tweening;

namespace Quirk.Engine.Tests.Tweening;

[Collection(WorldCollection.Name)]
public sealed class TweenSequenceTests : IDisposable
{
    private readonly TestWorld tw = new();
    private readonly float[] v = new float[4];
    private readonly List<string> log = new();

    public void Dispose() => tw.Dispose();

    /// <summary>
    /// Linear and ending at 10, so the value is ten times the fraction played. The target defaults
    /// to a name of its own per index, so a kill by target picks out one track.
    /// </summary>
    private Tween Track(int i, float seconds, string? target = null)
        => Tween.To(() => v[i], x => v[i] = x, 10f, seconds).SetEase(Ease.Linear).SetTarget(target ?? "track" + i);

    private void Mark(string what) => log.Add($"{what}@{Time.FrameCount}");

    /// <summary>
    /// Leaves out v[3], which the Insert test checks by itself.
    /// </summary>
    private string Values() => string.Join(" ", v.Take(3).Select(x => MathF.Round(x, 2)));

    [Fact]
    public void Append_plays_one_after_another_and_Join_alongside_the_last_appended()
    {
        var seq = Tween.Sequence()
            .Append(Track(0, 1f).OnComplete(() => Mark("a done")))
            .Append(Track(1, 0.5f))
            .Join(Track(2, 1f))
            .AppendCallback(() => Mark("appended callback"))
            .InsertCallback(0.25f, () => Mark("inserted callback"));
        seq.OnComplete(() => Mark("sequence done"));
        // The joined track runs from 1 s to 2 s and outlasts the appended one, which ends at 1.5
        // s, so it sets the end and the time of the appended callback.
        Assert.Equal(2f, seq.Duration);

        tw.Step(15);
        Assert.Equal("2.5 0 0", Values());
        Assert.Equal(["inserted callback@15"], log);
        tw.Step(60);
        Assert.Equal("10 5 2.5", Values());
        Assert.Equal(["inserted callback@15", "a done@60"], log);
        tw.Step(15);
        Assert.Equal("10 10 5", Values());
        tw.Step(29);
        Assert.Equal(2, log.Count);
        tw.Step();
        Assert.Equal("10 10 10", Values());
        Assert.Equal(["inserted callback@15", "a done@60", "appended callback@120", "sequence done@120"], log);
        tw.Step(30);
        Assert.Equal(4, log.Count);
    }

    [Fact]
    public void Insert_places_an_item_at_its_time_and_an_interval_holds_the_next_one_back()
    {
        var seq = Tween.Sequence()
            .Append(Track(0, 1f))
            .AppendInterval(0.5f)
            // Joined to the interval: it starts with the interval, at 1 s.
            .Join(Track(1, 0.25f))
            .Append(Track(2, 0.5f))
            .Insert(0.25f, Tween.To(() => v[3], x => v[3] = x, 10f, 3f).SetEase(Ease.Linear))
            .OnComplete(() => Mark("done"));
        // The inserted tween runs from 0.25 s to 3.25 s, past the appended items, which end at 2
        // s.
        Assert.Equal(3.25f, seq.Duration);

        tw.Step(30);
        Assert.Equal("5 0 0", Values());
        // 0.25 s of its 3 s are played: 10 * 0.25 / 3 = 0.83.
        Assert.Equal(0.83f, MathF.Round(v[3], 2));
        tw.Step(45);
        // 1.25 s: the interval half over, the joined track done, the last one not begun.
        Assert.Equal("10 10 0", Values());
        tw.Step(30);
        // 1.75 s: the last track a half second after the first ended and a quarter of the way.
        Assert.Equal("10 10 5", Values());
        tw.Step(15);
        Assert.Equal("10 10 10", Values());
        Assert.Empty(log);
        Assert.Equal(5.83f, MathF.Round(v[3], 2));
        tw.Step(75);
        Assert.Equal(["done@195"], log);
        Assert.Equal(10f, v[3]);
    }

    [Fact]
    public void An_item_with_loops_plays_its_loops_inside_the_sequence()
    {
        Tween.Sequence()
            .Append(Track(0, 0.5f).SetLoops(2, LoopType.Yoyo))
            .Append(Track(1, 0.5f));
        // 0.75 s: half of the way back in the second loop. The two loops take 1 s, so the next
        // track begins there and is half done at 1.25 s.
        tw.Step(45);
        Assert.Equal("5 0 0", Values());
        tw.Step(30);
        Assert.Equal("0 5 0", Values());
    }

    [Fact]
    public void Killing_a_target_inside_a_sequence_kills_the_sequence_where_it_stands()
    {
        var seq = Tween.Sequence().Append(Track(0, 1f, "shared")).Append(Track(1, 1f)).OnComplete(() => Mark("done"));
        var other = Tween.Sequence().Append(Track(2, 1f)).OnComplete(() => Mark("other done"));
        tw.Step(30);

        // The tween's target leads to the sequence that holds it, which counts as one; KillAll
        // then has just the other sequence left.
        Assert.Equal(1, Tween.Kill("shared"));
        Assert.Equal(1, Tween.KillAll());
        tw.Step(120);

        Assert.True(seq.IsKilled);
        Assert.True(other.IsKilled);
        Assert.Equal("5 0 5", Values());
        Assert.Empty(log);
    }

    [Fact]
    public void A_tween_belongs_to_one_sequence_only()
    {
        var t = Track(0, 1f);
        Tween.Sequence().Append(t);
        Assert.Throws<InvalidOperationException>(() => Tween.Sequence().Append(t));
    }

    [Fact]
    public void A_running_tween_can_be_handed_to_a_sequence_from_a_callback()
    {
        var handed = Track(0, 1f);
        tw.Step(6);
        // The callback runs in the middle of the tween update and takes a running tween out of it.
        // Track(1), made afterwards, must still reach its end.
        Tween.Delayed(0f, () => Tween.Sequence().Append(handed).OnComplete(() => Mark("sequence done")));
        Track(1, 1f);
        tw.Step(120);
        Assert.Equal((10f, 10f), (v[0], v[1]));
        Assert.Single(log);
    }

    [Fact]
    public void A_running_tween_handed_to_a_sequence_waits_for_its_place_there_and_is_not_also_run_on_its_own()
    {
        var handed = Track(0, 1f).OnComplete(() => Mark("handed done"));
        tw.Step(6);
        Assert.Equal("1 0 0", Values());

        Tween.Sequence().AppendInterval(0.5f).Append(handed);
        tw.Step(29);
        Assert.Equal("1 0 0", Values());
        Assert.Empty(log);

        // From 0.5 s the sequence plays it from its start: it ends a second later, once.
        tw.Step(31);
        // Frame 66 is one second into the sequence and half way through the tween. The value is 5
        // and not 5.5, so it runs from its first start value 0, not from the 1 it had reached.
        Assert.Equal("5 0 0", Values());
        tw.Step(30);
        // 6 frames alone, 30 of interval and 60 of play make 96.
        Assert.Equal(["handed done@96"], log);
    }
}
