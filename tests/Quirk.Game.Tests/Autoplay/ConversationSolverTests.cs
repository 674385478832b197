/*
 * Checks ConversationSolver.Wins on a small chat with a dead end, a winning path and a loop. The
 * constructor builds both sides of the chat, and the theory asks for one reply at a time whether a
 * win can still be reached from it.
 */
using Quirk.Engine.Core;
using Quirk.Game.Autoplay;
using Quirk.Game.Rules.Story;
using Quirk.Game.Tests.Support;

namespace Quirk.Game.Tests.Autoplay;

[Collection(WorldCollection.Name)]
public sealed class ConversationSolverTests : IDisposable
{
    private readonly GameTestWorld tw = new();
    private readonly FriendInfo friend;
    private readonly Myself me;

    // The friend asks (f1); "go" leads on to a question whose every reply fails, "stay" to a win
    // two turns later, "loop" back to the opening, and "quit" fails at once.
    public ConversationSolverTests()
    {
        var o = new SceneObject("Chat");
        friend = o.AddComponent<FriendInfo>();
        me = o.AddComponent<Myself>();
        // Each line names in option_id the line it answers, so the two lists link to each other by
        // id. "stay" leads to f3, which allows "sure", which leads to the winning f4. "loop" leads
        // to f1b, whose only reply is "loop" again, so the search has to end without finding a
        // win.
        friend.chatContents =
        [
            Line("", "f1"), Line("go", "f2"), Line("stay", "f3"), Line("sure", "f4", Properties.win), Line("loop", "f1b"),
        ];
        me.chatContents =
        [
            Line("f1", "go"), Line("f1", "stay"), Line("f1", "loop"), Line("f1", "quit", Properties.fail),
            Line("f2", "bad", Properties.fail), Line("f2", "worse", Properties.fail),
            Line("f3", "sure"),
            Line("f1b", "loop"),
        ];
    }

    public void Dispose() => tw.Dispose();

    private static ChatContent Line(string answers, string id, Properties p = Properties.none) => new() { option_id = answers, content_id = id, properties = p, content_en = id };

    [Theory]
    [InlineData("stay", true)]
    [InlineData("sure", true)]
    [InlineData("go", false)]
    [InlineData("quit", false)]
    [InlineData("loop", false)]
    [InlineData("nobody", false)]
    public void A_reply_wins_only_when_some_way_on_from_it_reaches_a_win(string reply, bool wins)
        => Assert.Equal(wins, ConversationSolver.Wins(me, friend, reply, 0));
}
