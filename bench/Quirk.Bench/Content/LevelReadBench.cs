using BenchmarkDotNet.Attributes;
using Quirk.Engine.Content;
using Quirk.Engine.Core;
using Quirk.Game;
using Quirk.Game.Data;
using Quirk.Game.Levels;
using Quirk.Testing;

namespace Quirk.Bench.Content;

/// <summary>
/// What the start of a run reads of the level list: every level template of the game's content
/// parsed as YAML, the templates built from the parsed files, and the catalogue's ids of all of
/// them (what the first frame needs).
/// </summary>
[MemoryDiagnoser]
public class LevelReadBench
{
    private World world = null!;
    private TemplateList<LevelBase> list = null!;
    private string[] files = [];

    [GlobalSetup]
    public void Setup()
    {
        QuirkGame.ResetStatics();
        QuirkGame.Register();
        world = new World(new WorldOptions { DataPath = WorldHarness.NewDataDir(), ContentRoot = RepoPaths.Content, RandomSeed = 1 });
        list = world.Resources.Load<LevelList>(LevelManager.PATH_Level)!.levelBases;
        files = Enumerable.Range(0, list.Count).Select(list.FileAt).ToArray();
    }

    [Benchmark]
    public int ParseYaml()
    {
        var n = 0;
        foreach (var file in files) n += YamlText.ParseUncached(file, file) is YamlDotNet.RepresentationModel.YamlMappingNode ? 1 : 0;
        return n;
    }

    [Benchmark]
    public int BuildTemplates()
    {
        world.Resources.Clear();
        var n = 0;
        for (var i = 0; i < list.Count; i++) n += list[i] is null ? 0 : 1;
        return n;
    }

    [GlobalCleanup]
    public void Cleanup() => world.Dispose();
}
