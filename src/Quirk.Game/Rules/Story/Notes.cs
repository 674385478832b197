namespace Quirk.Game.Rules.Story;

/// <summary>One bubble of the chat log: the speaker's picture and the line.</summary>
public sealed class Notes : Behaviour
{
    public Image? _icon;
    public Text? _note;

    public void ShowInformation(Sprite? icon, string note)
    {
        if (_icon is not null) _icon.sprite = icon;
        if (_note is not null) _note.text = note;
    }
}
