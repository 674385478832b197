using BenchmarkDotNet.Attributes;
using Quirk.Engine.Core;
using Quirk.Game.Net;

namespace Quirk.Bench.Net;

/// <summary>
/// What one analytics event costs the frame: the record is made and handed to the uploader's worker,
/// which writes and sends it on its own thread (no device id here, so it only writes).
/// </summary>
[MemoryDiagnoser]
public class AnalyticsBench
{
    private readonly Dictionary<string, string> values = new() { ["level"] = "Level3_ChapterBase2" };
    private string dataDir = "";
    private World world = null!;

    [GlobalSetup]
    public void Setup()
    {
        dataDir = Path.Combine(Path.GetTempPath(), "quirk-bench", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataDir);
        world = new World(new WorldOptions { DataPath = dataDir, ContentRoot = dataDir, RandomSeed = 1 });
        world.MakeCurrent();
        NetSettings.Current = new NetSettings { GameServer = "http://127.0.0.1:9" };
        AnalyticsAgent.Start(NetSettings.DefaultAnalyticsKey, "GooglePlay");
        AnalyticsAgent.OnPageStart("Game");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        AnalyticsAgent.Stop(TimeSpan.FromSeconds(10));
        world.Dispose();
        Directory.Delete(dataDir, true);
    }

    [Benchmark]
    public void LevelEvent() => AnalyticsAgent.Event("LevelStart", values);
}
