using Quirk.Engine.Core;
using Quirk.Game.Autoplay;
using Quirk.Game.Levels;
using Quirk.Game.Tests.Support;
using Quirk.Testing;

namespace Quirk.Game.Tests.Levels;

/// <summary>What a level holds goes with it: nothing of the game keeps a level that is gone.</summary>
[Collection(WorldCollection.Name)]
public sealed class LevelMemoryTests : IDisposable
{
    private readonly GameTestWorld tw = new();

    public void Dispose() => tw.Dispose();

    [Fact]
    public void Every_level_played_and_gone_is_collected()
    {
        var levels = new List<(string Id, WeakReference Root)>();
        tw.World.FrameEnded += () =>
        {
            if (LevelManager.instance?.levelBase is not { } level || !EngineObject.Alive(level)) return;
            if (levels.Count > 0 && levels[^1].Root.Target == level.SceneObject) return;
            levels.Add((level.levelData!.levelid!, new WeakReference(level.SceneObject)));
        };
        var count = ContentLevels.Ids.Count;
        // The built-in player as a player's stand-in: it too must let each level go.
        var player = Autoplayer.Start(tw.World, new AutoplayOptions { Levels = count });
        tw.World.Boot("Logo");
        Assert.True(tw.StepUntil(() => tw.World.QuitRequested, maxSeconds: 60f * count), string.Join("\n", tw.Log.TakeLast(20)));
        // Past the last victory: the next level is made, so every level of the list is gone.
        tw.Step(3);

        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.True(levels.Count >= count, $"{levels.Count} levels seen");
        var kept = levels.SkipLast(1).Where(l => l.Root.IsAlive).Select(l => l.Id).ToList();
        Assert.True(kept.Count == 0, "kept: " + string.Join(", ", kept));
        GC.KeepAlive(player);
    }
}
