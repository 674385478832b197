using Quirk.Game.Data;

namespace Quirk.Game.Rules.Story;

/// <summary>The player in a chat: profile, lines, and the reply buttons on screen.</summary>
public sealed class Myself : Behaviour
{
    public Sprite? _icon;
    public string _name = "";

    /// <summary>The player's opening line; blank when the friend opens.</summary>
    public string firstid = "";

    /// <summary>The player's lines, which are also the replies offered.</summary>
    public List<ChatContent> chatContents = new();

    [NotAuthored] public List<Option> options = new();

    /// <summary>[0] a reply that does not fail, [1] one that does.</summary>
    public Option[] project = [];

    public Transform? parent;

    /// <summary>Backgrounds: [0] offered, [1] pressed, [2] pressed and failing.</summary>
    public List<Sprite> clo = new();

    public string GetChatContent(string id)
    {
        var c = Find(id);
        if (c is null) return "";
        return Internationalization.ReadLanguage() == LanguageType.Chinese ? c.content_ch : c.content_en;
    }

    public Properties GetWin(string id) => Find(id)?.properties ?? Properties.none;

    public ChatContent? Find(string id) => chatContents.Find(c => c.content_id == id);

    /// <summary>One reply button for each id, in order.</summary>
    public void ShowOption(List<string> target)
    {
        foreach (var id in target)
        {
            var fail = GetWin(id) == Properties.fail;
            var template = project.Length > (fail ? 1 : 0) ? project[fail ? 1 : 0] : null;
            if (template is null)
            {
                Log.Error($"{SceneObject.Name} has no option template for {id}");
                continue;
            }
            var option = Instantiate(template, parent);
            option.SceneObject.SetActive(true);
            option.OnInitialized(GetChatContent(id));
            var image = option.GetComponent<Image>();
            if (image is not null && clo.Count > 0) image.sprite = clo[0];
            var button = option.GetComponent<Button>();
            if (button is not null)
            {
                var pressed = fail ? 2 : 1;
                button.onClick.AddListener(() =>
                {
                    ConversationRule.NeedFriendOption?.Invoke(id);
                    button.onClick.RemoveAllListeners();
                    if (image is not null && clo.Count > pressed) image.sprite = clo[pressed];
                });
            }
            options.Add(option);
        }
    }
}
