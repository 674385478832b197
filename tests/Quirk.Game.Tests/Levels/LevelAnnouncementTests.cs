using Quirk.Engine.Core;
using Quirk.Game.Autoplay;
using Quirk.Game.Levels;
using Quirk.Game.Tests.Support;
using Quirk.Testing;

namespace Quirk.Game.Tests.Levels;

/// <summary>What the game tells the host will show soon, so that its pictures are ready before it shows.</summary>
[Collection(WorldCollection.Name)]
public sealed class LevelAnnouncementTests : IDisposable
{
    private readonly GameTestWorld tw = new();

    public void Dispose() => tw.Dispose();

    private static string Chapter(SceneObject o) => o.GetComponent<ChapterBase>()?.chapter_id ?? o.Name;

    [Fact]
    public void Each_chapter_opened_announces_itself_and_the_ones_after_it_and_a_win_announces_the_next_levels_first_chapter()
    {
        var later = new List<string>();
        var next = new List<string>();
        tw.World.Resources.Anticipated += (objects, slot) =>
        {
            var ids = string.Join(" ", objects.Select(Chapter));
            if (slot == "later chapters") later.Add(ids);
            else if (slot == "next level") next.Add(ids);
        };
        var player = Autoplayer.Start(tw.World, new AutoplayOptions { Levels = 1 });
        tw.World.Boot("Logo");
        Assert.True(tw.StepUntil(() => tw.World.QuitRequested, maxSeconds: 120f), string.Join("\n", tw.Log.TakeLast(20)));

        Assert.Equal(
            ["Level1_Card1 Level1_Card2 Level1_Card3 Level1_Card4", "Level1_Card2 Level1_Card3 Level1_Card4", "Level1_Card3 Level1_Card4", "Level1_Card4"],
            later.Take(4));
        // At the start the first level is next; once it is won, the second level's first chapter.
        Assert.Equal("Level1_Card1", next[0]);
        Assert.Equal("Level2_Fall", next[^1]);
        GC.KeepAlive(player);
    }
}
