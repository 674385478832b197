using Quirk.Game.Levels;
using Quirk.Game.Rules.Story;

namespace Quirk.Game.Autoplay;

/// <summary>
/// Reads the chat's lines and presses the offered reply from which the talk can still reach a
/// <c>win</c> line; with mistakes on, first one from which it cannot.
/// </summary>
public sealed class ConversationSolver : RuleSolver
{
    /// <summary>Time to read the friend's line before answering.</summary>
    public const float ReadFor = 1.5f;

    /// <summary>How deep the search follows the talk; a tree that loops is cut there.</summary>
    public const int MaxTurns = 64;

    public override Type RuleType => typeof(ConversationRule);

    public override void Play(IRule rule, Autoplayer player)
    {
        var chat = (ConversationRule)rule;
        if (chat.myself is not { } me || chat.friendInfo is not { } friend) return;
        if (player.RuleSeconds < ReadFor || player.SecondsSinceTap < ReadFor) return;
        Option? winning = null;
        Option? losing = null;
        foreach (var option in me.options)
        {
            if (!Offered(option)) continue;
            if (Wins(me, friend, option._text!.text)) winning ??= option;
            else losing ??= option;
        }
        var pick = losing is not null && player.TakeMistake(rule, "a reply that cannot win") ? losing : winning;
        if (pick is not null) player.Tap(pick, "Chat " + rule.ChapterId);
    }

    public override Move? NextMove(IRule rule)
    {
        if (rule is not ConversationRule { myself: { } me, friendInfo: { } friend }) return null;
        foreach (var option in me.options)
            if (Offered(option) && Wins(me, friend, option._text!.text)) return Move.Tap(MovePoint.On(option), "Send this reply");
        return null;
    }

    private static bool Offered(Option option) => EngineObject.Alive(option) && option.SceneObject.ActiveInHierarchy && option._text is not null;

    /// <summary>Whether a reply showing this text can lead to a win.</summary>
    private static bool Wins(Myself me, FriendInfo friend, string shown)
    {
        foreach (var c in me.chatContents)
            if (me.GetChatContent(c.content_id).Replace('|', '\n') == shown && Wins(me, friend, c.content_id, 0)) return true;
        return false;
    }

    /// <summary>Whether saying the player's line <paramref name="id"/> can lead to a win.</summary>
    public static bool Wins(Myself me, FriendInfo friend, string id, int turns)
    {
        if (turns > MaxTurns) return false;
        switch (me.GetWin(id))
        {
            case Properties.win: return true;
            case Properties.fail: return false;
        }
        var answer = friend.AnswerTo(id);
        if (answer is null || answer.properties == Properties.fail) return false;
        if (answer.properties == Properties.win) return true;
        foreach (var reply in me.chatContents)
            if (reply.option_id == answer.content_id && Wins(me, friend, reply.content_id, turns + 1)) return true;
        return false;
    }
}
