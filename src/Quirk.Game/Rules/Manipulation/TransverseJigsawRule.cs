using Quirk.Game.Levels;

namespace Quirk.Game.Rules.Manipulation;

/// <summary>A picture cut into strips, each a carousel of candidates; solved when every strip shows its right one.</summary>
public sealed class TransverseJigsawRule : IRule
{
    public List<TransverseMar> transverseMars = new();

    /// <summary>The chapter opened when the picture is whole.</summary>
    public string nextChapter = "Level3_ChapterBase2";

    /// <summary>
    /// A strip has just brought its right candidate in: completes when every other strip's right
    /// candidate already stands exactly in the middle.
    /// </summary>
    public void JudgeCorrect(TransverseMar transverse)
    {
        foreach (var strip in transverseMars)
        {
            if (strip == transverse) continue;
            foreach (var item in strip.items)
                if (item.correct && item.Transform.LocalPosition.X != 0) return;
        }
        Complete(1, nextChapter);
    }

    public override void Skip() => Complete(SkipSeconds, nextChapter);

    public override void Reset()
    {
        foreach (var strip in transverseMars) strip.OnInitialized();
    }
}
