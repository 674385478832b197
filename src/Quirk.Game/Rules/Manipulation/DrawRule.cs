using System.Collections;
using Quirk.Game.Levels;

namespace Quirk.Game.Rules.Manipulation;

/// <summary>
/// A series of drawings made one after another; after the last, the final picture shows and the
/// chapter completes, recording the chapters of <see cref="levelId"/> listed in
/// <see cref="finishedChapters"/> and opening <see cref="nextChapter"/>.
/// </summary>
public sealed class DrawRule : IRule
{
    /// <summary>The tasks in the order they are played.</summary>
    public List<DrawBase> targets = new();

    /// <summary>The final picture, shown when every task is done.</summary>
    public SpriteRenderer? show;

    /// <summary>The level whose chapters are recorded at the end.</summary>
    public string levelId = "Level3";

    /// <summary>Recorded as finished at the end, in this order.</summary>
    public List<string> finishedChapters =
    [
        "Level3_ChapterBase1", "Level3_ChapterBase2", "Level3_ChapterBase3",
        "Level3_ChapterBase4", "Level3_ChapterBase5", "Level3_ChapterBase6",
    ];

    /// <summary>The chapter opened when this one completes.</summary>
    public string nextChapter = "Level3_ChapterBase7";

    public override void Reset()
    {
        show?.SceneObject.SetActive(false);
        if (targets.Count == 0) return;
        targets[0].OnInitialized();
    }

    /// <summary>A task was passed: the next one starts, or after the last the chapter ends.</summary>
    public void FinishDrawOne(DrawBase drawBase)
    {
        var i = targets.IndexOf(drawBase);
        if (i >= 0 && i < targets.Count - 1)
        {
            targets[i + 1].OnInitialized();
            return;
        }
        StartSequence(ShowAndFinish());
    }

    private IEnumerator ShowAndFinish()
    {
        yield return Wait.Seconds(1f);
        show?.SceneObject.SetActive(true);
        yield return Wait.Seconds(1f);
        FinishChapters();
    }

    /// <summary>Skipped: the drawings are recorded and the closing chapter opens, as when the last one is done.</summary>
    public override void Skip()
    {
        StopAllSequences();
        FinishChapters();
    }

    /// <summary>Records <see cref="finishedChapters"/> of <see cref="levelId"/>, then completes with <see cref="nextChapter"/>.</summary>
    public void FinishChapters()
    {
        var manager = LevelManager.instance;
        if (manager is not null)
            foreach (var chapter in finishedChapters)
                manager.SaveChapterFinish(levelId, chapter);
        Complete(1, nextChapter);
    }
}
