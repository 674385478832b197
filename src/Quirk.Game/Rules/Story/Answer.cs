namespace Quirk.Game.Rules.Story;

/// <summary>One answer to an interview question; "|" in the texts stands for a line break.</summary>
public sealed class Answer
{
    /// <summary>The button text.</summary>
    public string key_en = "";

    public string key_ch = "";

    /// <summary>When not blank, choosing this answer completes the chapter and names the next one.</summary>
    public string nextid = "";

    /// <summary>The heart-rate change this answer causes.</summary>
    public float variable;

    /// <summary>The question this answer belongs to.</summary>
    public string id = "";
}
