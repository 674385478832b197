namespace Quirk.Game.Rules.Story;

/// <summary>An offered chat reply: a button with a background image and a text label.</summary>
public sealed class Option : Behaviour
{
    /// <summary>The first text label on the button or below it.</summary>
    [NotAuthored] public Text? _text;

    protected override void Awake() => _text = GetComponentInChildren<Text>();

    /// <summary>Shows the text, "|" turned into line breaks.</summary>
    public void OnInitialized(string str)
    {
        _text ??= GetComponentInChildren<Text>();
        if (_text is null)
        {
            Log.Error($"{SceneObject.Name} has no text label for its option");
            return;
        }
        _text.text = str.Replace('|', '\n');
    }
}
