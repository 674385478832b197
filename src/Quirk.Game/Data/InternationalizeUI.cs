namespace Quirk.Game.Data;

/// <summary>
/// Adapts one authored UI element to the game's language: shows or hides its object, or sets its
/// text, picture or 3D text. Authored texts mark line breaks with "|".
/// </summary>
public sealed class InternationalizeUI : Behaviour
{
    public enum SwitchUI
    {
        Active = 0,
        Text = 1,
        Image = 2,
        TextMesh = 3,
    }

    public SwitchUI switchUI;

    /// <summary>The language this object belongs to (Active mode).</summary>
    public LanguageType languageType;

    public Text? _text;
    public string ch_text = "";
    public string en_text = "";

    public Image? _image;
    public Sprite? ch_image;
    public Sprite? en_image;

    public TextMesh? _textMesh;
    public string ch_textMesh = "";
    public string en_textMesh = "";

    protected override void Awake()
    {
        switch (switchUI)
        {
            case SwitchUI.Text:
                _text = GetComponent<Text>();
                break;
            case SwitchUI.Image:
                _image = GetComponent<Image>();
                break;
            case SwitchUI.TextMesh:
                _textMesh = GetComponent<TextMesh>();
                break;
        }
        Apply();
    }

    // As soon as the element is made (not on its first frame), so a caption's box is never drawn empty.
    // Only English is shown; the Chinese fields are kept for the authored pairs.
    private void Apply()
    {
        switch (switchUI)
        {
            case SwitchUI.Active:
                SceneObject.SetActive(languageType == LanguageType.English);
                break;
            case SwitchUI.Text:
                if (_text is not null) _text.text = StringReplace(en_text) ?? "";
                break;
            case SwitchUI.Image:
                if (_image is not null) _image.sprite = en_image;
                break;
            case SwitchUI.TextMesh:
                if (_textMesh is not null) _textMesh.text = StringReplace(en_textMesh) ?? "";
                break;
        }
    }

    public string? StringReplace(string? target) => Definition.StringReplace(target);
}
