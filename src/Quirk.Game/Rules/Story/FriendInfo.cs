namespace Quirk.Game.Rules.Story;

/// <summary>The friend in a chat: profile and lines.</summary>
public sealed class FriendInfo : Behaviour
{
    public Image? ui_icon;
    public Text? ui_name;
    public Sprite? _icon;
    public string _name = "";

    /// <summary>The friend's opening line; blank when the player opens.</summary>
    public string firstid = "";

    public List<ChatContent> chatContents = new();

    protected override void Awake()
    {
        if (ui_icon is not null) ui_icon.sprite = _icon;
        if (ui_name is not null) ui_name.text = _name;
    }

    public string GetChatContent(string id) => Find(id)?.content_en ?? "";

    /// <summary>The line of this id, or null.</summary>
    public ChatContent? Find(string id) => chatContents.Find(c => c.content_id == id);

    /// <summary>The first line that answers <paramref name="id"/>, or null.</summary>
    public ChatContent? AnswerTo(string id) => chatContents.Find(c => c.option_id == id);
}
