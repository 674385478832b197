using BenchmarkDotNet.Attributes;
using Quirk.Engine.Core;
using Quirk.Game.Data;

namespace Quirk.Bench.Levels;

/// <summary>
/// The level catalogue at the size the finished game will have (60 levels of 6 chapters): the
/// save after every finished chapter (indented JSON, written to a temporary file, flushed to disk
/// and renamed), and the merge of a saved catalogue at start.
/// </summary>
[MemoryDiagnoser]
public class CatalogueBench
{
    private const int LevelCount = 60;
    private const int ChaptersPerLevel = 6;

    private string dataDir = "";
    private World world = null!;
    private GameInformation info = null!;
    private ScriptableData saved = null!;

    [GlobalSetup]
    public void Setup()
    {
        dataDir = Path.Combine(Path.GetTempPath(), "quirk-bench", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataDir);
        world = new World(new WorldOptions { DataPath = dataDir, ContentRoot = dataDir, RandomSeed = 1 });
        info = new GameInformation { data = Catalogue(finishedEvery: 0) };
        saved = Catalogue(finishedEvery: 2);
    }

    private static ScriptableData Catalogue(int finishedEvery)
    {
        var data = new ScriptableData { Version = "1.0", Build = 1 };
        for (var l = 0; l < LevelCount; l++)
        {
            var level = new LevelInfo { level_id = "Level" + l };
            for (var c = 0; c < ChaptersPerLevel; c++)
                level.chapterInfos.Add(new ChapterInfo { chapter_id = $"Level{l}_Chapter{c}", chapter_finish = finishedEvery > 0 && c % finishedEvery == 0 });
            data.levelJsonData.levelInfos.Add(level);
        }
        return data;
    }

    [Benchmark]
    public void SaveAfterAChapter() => info.SaveData();

    [Benchmark]
    public void MergeSavedFlags() => info.JudgeJson(saved);

    [GlobalCleanup]
    public void Cleanup()
    {
        world.Dispose();
        Directory.Delete(dataDir, true);
    }
}
