/*
 * Checks that Invoke and InvokeRepeating call a behaviour's method by its name after a delay in
 * game time. Each test case gets a fresh TestWorld and steps it by hand at 60 frames a second, so
 * a delay of 0.5 s falls in frame 30. The small behaviours note their calls in a list, which the
 * tests compare. The collection keeps these tests from running beside others in it, since Time is
 * static.
 */
using Quirk.Engine.Core;
using Quirk.Engine.Tests.Support;

namespace Quirk.Engine.Tests.Sequences;

[Collection(WorldCollection.Name)]
public sealed class InvokeTests : IDisposable
{
    private readonly TestWorld tw = new();

    public void Dispose() => tw.Dispose();

    private sealed class Caller : Behaviour
    {
        public readonly List<string> Calls = new();

        /// <summary>
        /// Private: the lookup by name has to reach it as well as the public Knock.
        /// </summary>
        private void Ring() => Calls.Add($"ring@{Time.FrameCount}");

        public void Knock() => Calls.Add($"knock@{Time.FrameCount}");

        private void Fail() => throw new InvalidOperationException("no answer");

        private int Count()
        {
            Calls.Add($"count@{Time.FrameCount}");
            return Calls.Count;
        }
    }

    private class BaseCaller : Behaviour
    {
        public readonly List<string> Calls = new();

        protected virtual void Bell() => Calls.Add("base bell");
    }

    private sealed class LoudCaller : BaseCaller
    {
        protected override void Bell() => Calls.Add("loud bell");
    }

    private static Caller NewCaller() => new SceneObject("caller").AddComponent<Caller>();

    [Fact]
    public void A_method_that_returns_a_value_or_overrides_another_is_called_as_well()
    {
        var c = NewCaller();
        c.Invoke("Count", 0f);
        var loud = new SceneObject("loud").AddComponent<LoudCaller>();
        loud.InvokeRepeating("Bell", 0f, 0.1f);
        // 0.1 s is six frames, so the first call in frame 1 and two more fit into 14 frames.
        tw.Step(14);
        Assert.Equal(["count@1"], c.Calls);
        Assert.Equal(["loud bell", "loud bell", "loud bell"], loud.Calls);
    }

    [Theory]
    [InlineData("Ring", 0f, 1)]
    [InlineData("Ring", 0.5f, 30)]
    [InlineData("Knock", 1f, 60)]
    public void Invoke_calls_the_method_of_that_name_after_the_delay(string method, float delay, int frame)
    {
        var c = NewCaller();
        c.Invoke(method, delay);
        Assert.True(c.IsInvoking(method));
        // For a zero delay this is Step(0): the call must not come from inside Invoke, but in the
        // next frame.
        tw.Step(frame - 1);
        Assert.Empty(c.Calls);
        // Runs past twice the delay, so a call that repeated would show up here.
        tw.Step(frame + 5);
        Assert.Equal([$"{method.ToLowerInvariant()}@{frame}"], c.Calls);
        Assert.False(c.IsInvoking(method));
    }

    [Fact]
    public void InvokeRepeating_calls_again_every_period_until_cancelled()
    {
        var c = NewCaller();
        c.InvokeRepeating("Ring", 0.1f, 0.25f);
        tw.Step(36);
        // 0.25 s is 15 frames, counted from the first call in frame 6.
        Assert.Equal(["ring@6", "ring@21", "ring@36"], c.Calls);
        c.CancelInvoke("Ring");
        tw.Step(30);
        Assert.Equal(3, c.Calls.Count);
    }

    [Fact]
    public void CancelInvoke_by_name_or_all_and_destruction_drop_pending_calls()
    {
        var c = NewCaller();
        c.Invoke("Ring", 0.1f);
        c.Invoke("Knock", 0.1f);
        c.CancelInvoke("Ring");
        tw.Step(10);
        Assert.Equal(["knock@6"], c.Calls);

        c.Invoke("Ring", 0.1f);
        c.Invoke("Knock", 0.1f);
        c.CancelInvoke();
        tw.Step(10);
        Assert.Single(c.Calls);

        c.Invoke("Ring", 0.1f);
        // The call was due in frame 26, within the ten steps that follow frame 20.
        EngineObject.Destroy(c.SceneObject);
        tw.Step(10);
        Assert.Single(c.Calls);
    }

    [Fact]
    public void A_missing_or_failing_method_is_logged()
    {
        var c = NewCaller();
        c.Invoke("Nope", 0f);
        c.Invoke("Fail", 0f);
        // Queued last, so it shows that neither error keeps later calls from running.
        c.Invoke("Ring", 0f);
        tw.Step();
        Assert.Contains("[error] Invoke: Caller has no method Nope", tw.Log);
        Assert.Contains("[error] caller.Caller.Fail: InvalidOperationException: no answer", tw.Log);
        Assert.Equal(["ring@1"], c.Calls);
    }
}
