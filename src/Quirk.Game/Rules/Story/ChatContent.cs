namespace Quirk.Game.Rules.Story;

/// <summary>One line of a chat; a reply names the line it answers. "|" in the texts stands for a line break.</summary>
public sealed class ChatContent
{
    /// <summary>The line this one answers.</summary>
    public string option_id = "";

    public string content_id = "";

    public Properties properties;

    public string content_en = "";

    public string content_ch = "";
}
