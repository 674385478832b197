namespace Quirk.Game.Rules.Story;

/// <summary>One interview question; "|" in its text stands for a line break.</summary>
public sealed class Subject
{
    /// <summary>The question's id; its answers carry the same one.</summary>
    public string id = "";

    public string problem_en = "";

    public string problem_ch = "";

    /// <summary>The first two go on the two buttons.</summary>
    public List<Answer> answer = new();

    /// <summary>The question has been answered.</summary>
    public bool finish;
}
