/*
 * Pins down the static EventCenter, which maps enum keys to combined delegates. Adding a listener
 * fixes the delegate type of its key, and broadcasting or removing with a different type throws an
 * EventCenterException whose exact text is checked. Since the table is static, the class belongs
 * to the world collection, whose tests xunit does not run in parallel.
 */
using Quirk.Game.App;
using Quirk.Game.Tests.Support;

namespace Quirk.Game.Tests.App;

[Collection(WorldCollection.Name)]
public sealed class EventCenterTests : IDisposable
{
    private readonly GameTestWorld tw = new();
    private readonly List<string> calls = new();

    public void Dispose() => tw.Dispose();

    /// <summary>
    /// A second enumeration, needed because enum keys are equal only when both type and value
    /// match.
    /// </summary>
    private enum OtherKey
    {
        one = 1,
    }

    private void A() => calls.Add("a");

    private void B() => calls.Add("b");

    [Fact]
    public void Broadcast_logs_the_key_and_calls_every_handler_in_order()
    {
        EventCenter.AddListener(EAppState.game, A);
        EventCenter.AddListener(EAppState.game, B);
        // Adding the same handler again is not merged, so A runs twice, in the order of
        // registration.
        EventCenter.AddListener(EAppState.game, A);

        Assert.True(EventCenter.Broadcast(EAppState.game));

        Assert.Equal(["a", "b", "a"], calls);
        Assert.Equal(["[warning] 广播:game"], tw.Log);
    }

    [Fact]
    public void Broadcast_of_an_unknown_key_returns_false_silently_and_keys_differ_by_enumeration()
    {
        EventCenter.AddListener(EAppState.home, A);

        Assert.False(EventCenter.Broadcast(EAppState.login));
        Assert.False(EventCenter.Broadcast(OtherKey.one));
        // Would throw for a type mismatch if this key shared an entry with one holding a plain
        // CallBack; it also adds no log line.
        EventCenter.AddListener<int>(OtherKey.one, _ => calls.Add("int"));

        Assert.Empty(calls);
        Assert.Empty(tw.Log);
    }

    [Fact]
    public void Adding_another_delegate_type_throws_naming_both_and_leaves_the_key_alone()
    {
        EventCenter.AddListener(EAppState.home, A);

        var e = Assert.Throws<EventCenterException>(() => EventCenter.AddListener<int>(EAppState.home, _ => { }));

        Assert.Equal("尝试为事件home添加不同类型的委托，当前事件所对应的委托是CallBack，要添加的委托类型为CallBack<Int32>", e.Message);
        // The failed add must leave the first handler registered and callable.
        Assert.True(EventCenter.Broadcast(EAppState.home));
        Assert.Equal(["a"], calls);
    }

    [Theory]
    [InlineData("remove, no key", "移除监听错误：没有事件码end")]
    [InlineData("remove, null delegate", "移除监听错误：事件end没有对应的委托")]
    [InlineData("remove, other type", "移除监听错误：尝试为事件end移除不同类型的委托，当前委托类型为CallBack<Int32>，要移除的委托类型为CallBack")]
    [InlineData("broadcast, other type", "广播事件错误：事件end对应委托具有不同的类型")]
    [InlineData("broadcast, null delegate", "广播事件错误：事件end对应委托具有不同的类型")]
    public void Misuse_throws_its_message(string situation, string message)
    {
        // Registering null still creates the key, which gives an entry with no delegate. Removing
        // from it has its own message, while broadcasting reports it as a type mismatch.
        if (situation.EndsWith("null delegate")) EventCenter.AddListener(EAppState.end, (CallBack)null!);
        if (situation.EndsWith("other type")) EventCenter.AddListener<int>(EAppState.end, _ => { });
        // The "no key" case matches neither set-up line above, so the removal meets an empty entry
        // for end.
        Action act = situation.StartsWith("remove")
            ? () => EventCenter.RemoveListener(EAppState.end, A)
            : () => EventCenter.Broadcast(EAppState.end);

        var e = Assert.Throws<EventCenterException>(act);

        Assert.Equal(message, e.Message);
    }

    [Fact]
    public void Removing_the_last_handler_drops_the_key()
    {
        EventCenter.AddListener(EAppState.home, A);
        EventCenter.AddListener(EAppState.home, B);
        EventCenter.RemoveListener(EAppState.home, A);
        Assert.True(EventCenter.Broadcast(EAppState.home));
        Assert.Equal(["b"], calls);

        EventCenter.RemoveListener(EAppState.home, B);

        // Without this clean-up a null delegate would stay under the key, and the next broadcast
        // would throw instead of returning false.
        Assert.False(EventCenter.m_EventTable.ContainsKey(EAppState.home));
        Assert.False(EventCenter.Broadcast(EAppState.home));
        var e = Assert.Throws<EventCenterException>(() => EventCenter.RemoveListener(EAppState.home, B));
        Assert.Equal("移除监听错误：没有事件码home", e.Message);
    }

    [Fact]
    public void Removing_a_handler_of_another_target_changes_nothing()
    {
        EventCenter.AddListener(EAppState.home, A);
        var stranger = new List<string>();
        // Clear takes no arguments and returns nothing, so it passes the type check; delegate
        // removal without a match then leaves the list of handlers as it was.
        EventCenter.RemoveListener(EAppState.home, stranger.Clear);

        Assert.True(EventCenter.Broadcast(EAppState.home));
        Assert.Equal(["a"], calls);
    }
}
