using Quirk.Game.App;

namespace Quirk.Game.Levels;

/// <summary>
/// How many times in a row the same chapter has failed, so the failure notice can offer a skip:
/// a failure of another chapter starts the count again, the chapter's completion clears it.
/// </summary>
public static class FailureStreak
{
    /// <summary>The failures in a row that bring the offer to skip.</summary>
    public const int SkipAfter = 2;

    private static string? chapter;
    private static int count;

    static FailureStreak() => StaticState.Register(Reset);

    public static void Failed(string chapterid)
    {
        if (chapterid == chapter)
        {
            count++;
            return;
        }
        chapter = chapterid;
        count = 1;
    }

    public static void Completed(string chapterid)
    {
        if (chapterid != chapter) return;
        chapter = null;
        count = 0;
    }

    /// <summary>The failures in a row of this chapter, 0 when another failed last.</summary>
    public static int Count(string chapterid) => chapterid == chapter ? count : 0;

    public static bool SkipOffered(string chapterid) => Count(chapterid) >= SkipAfter;

    internal static void Reset()
    {
        chapter = null;
        count = 0;
    }
}
