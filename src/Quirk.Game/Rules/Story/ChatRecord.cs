namespace Quirk.Game.Rules.Story;

/// <summary>The chat's scrolling log of bubbles; the scroll bar at 0 keeps the newest bubble in view.</summary>
public sealed class ChatRecord : Behaviour
{
    public Transform? notesparent;
    public Scrollbar? _scrollbar;

    [NotAuthored] public List<Notes> notes = new();

    /// <summary>The friend's bubble (the field's name is older than the layout: the level draws it on the left).</summary>
    public Notes? _right;

    /// <summary>The player's bubble (drawn on the right).</summary>
    public Notes? _left;

    public void AddNotesByFirend(FriendInfo friend, string id) => Add(_right, friend._icon, friend.GetChatContent(id));

    public void AddNotesByMyself(Myself myself, string id) => Add(_left, myself._icon, myself.GetChatContent(id));

    /// <summary>Hides every bubble and forgets them; they stay in the scene, inactive.</summary>
    public void ClearNotes()
    {
        foreach (var n in notes)
            if (Alive(n)) n.SceneObject.SetActive(false);
        notes.Clear();
    }

    private void Add(Notes? template, Sprite? icon, string text)
    {
        if (template is null)
        {
            Log.Error($"{SceneObject.Name} has no bubble template");
            return;
        }
        var bubble = Instantiate(template, notesparent);
        bubble.ShowInformation(icon, text.Replace('|', '\n'));
        bubble.SceneObject.SetActive(true);
        if (_scrollbar is not null) _scrollbar.Value = 0;
        notes.Add(bubble);
    }
}
