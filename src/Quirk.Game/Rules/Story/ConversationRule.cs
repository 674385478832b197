using System.Collections;
using Quirk.Game.App;
using Quirk.Game.Levels;

namespace Quirk.Game.Rules.Story;

/// <summary>
/// A chat on a phone: the friend and the player take turns; at each turn the player picks one of
/// the offered replies. Saying a <c>win</c> line completes the chapter, a <c>fail</c> line fails it,
/// and a failed chat starts again from its opening.
/// </summary>
public sealed class ConversationRule : IRule
{
    public FriendInfo? friendInfo;
    public Myself? myself;
    public ChatRecord? chatRecord;

    /// <summary>The friend-is-typing indicator.</summary>
    public Transform? typing;

    /// <summary>A reply was pressed: its line's id.</summary>
    public static Action<string>? NeedFriendOption;

    static ConversationRule() => StaticState.Register(static () => NeedFriendOption = null);

    protected override void Awake() => NeedFriendOption += PlayerOptionFinsh;

    protected override void OnDestroy() => NeedFriendOption -= PlayerOptionFinsh;

    public override void Reset()
    {
        typing?.SceneObject.SetActive(false);
        chatRecord?.ClearNotes();
        OnStartTalk();
    }

    public void OnStartTalk()
    {
        if (friendInfo is null || myself is null || chatRecord is null)
        {
            Log.Error($"ConversationRule: {ChapterId} needs its friend, its player and its log");
            return;
        }
        var friendFirst = friendInfo.firstid;
        if (!string.IsNullOrWhiteSpace(friendFirst) && friendInfo.Find(friendFirst) is not null)
        {
            chatRecord.AddNotesByFirend(friendInfo, friendFirst);
            PlayerOption(friendFirst);
        }
        var myFirst = myself.firstid;
        if (!string.IsNullOrWhiteSpace(myFirst) && myself.Find(myFirst) is not null)
        {
            chatRecord.AddNotesByMyself(myself, myFirst);
            StartSequence(FirendOption(myFirst));
        }
    }

    /// <summary>Offers the player's replies to the line <paramref name="id"/>.</summary>
    public void PlayerOption(string id)
    {
        if (myself is null) return;
        var replies = new List<string>();
        foreach (var c in myself.chatContents)
            if (c.option_id == id) replies.Add(c.content_id);
        myself.ShowOption(replies);
    }

    /// <summary>The reply <paramref name="id"/> was pressed.</summary>
    public void PlayerOptionFinsh(string id)
    {
        if (myself is null || chatRecord is null) return;
        foreach (var o in myself.options)
            if (Alive(o)) o.SceneObject.SetActive(false);
        myself.options.Clear();
        chatRecord.AddNotesByMyself(myself, id);
        switch (myself.GetWin(id))
        {
            case Properties.win:
                Complete(1, null);
                break;
            case Properties.fail:
                Failed(1);
                break;
            default:
                StartSequence(FirendOption(id));
                break;
        }
    }

    /// <summary>The friend types for a second and answers the player's line <paramref name="id"/>; with no answer the indicator stays up.</summary>
    public IEnumerator FirendOption(string id)
    {
        typing?.SceneObject.SetActive(true);
        var answer = friendInfo?.AnswerTo(id);
        if (answer is null) yield break;
        yield return Wait.Seconds(1);
        chatRecord?.AddNotesByFirend(friendInfo!, answer.content_id);
        typing?.SceneObject.SetActive(false);
        PlayerOption(answer.content_id);
        yield return Wait.Seconds(1);
        if (answer.properties == Properties.win) Complete(1, null);
        else if (answer.properties == Properties.fail) Failed(1);
    }
}
