using System.Text;
using BenchmarkDotNet.Attributes;
using Quirk.Engine.Content;
using Quirk.Engine.Core;

namespace Quirk.Bench.Content;

/// <summary>Loading a 301-object template once, and deep copies of it (the goal: a copy under 2 ms).</summary>
[MemoryDiagnoser]
public class TemplateCopyBench
{
    private string root = "";
    private World world = null!;
    private SceneObject template = null!;

    [GlobalSetup]
    public void Setup()
    {
        ComponentRegistry.Register(typeof(BenchLink).Assembly);
        root = Path.Combine(Path.GetTempPath(), "quirk-bench", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "Prefabs"));
        File.WriteAllText(Path.Combine(root, "Prefabs", "Big.yaml"), BigTemplate());
        world = new World(new WorldOptions { DataPath = root, ContentRoot = root, RandomSeed = 1 });
        template = world.Resources.Load<SceneObject>("Prefabs/Big")!;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        world.Dispose();
        Directory.Delete(root, true);
    }

    /// <summary>A root with 10 groups of 29 leaves; every object has a sprite renderer and a linking component.</summary>
    private static string BigTemplate()
    {
        var sb = new StringBuilder("name: Big\ncomponents: [ { class: BenchLink, target: G0/L0 } ]\nchildren:\n");
        for (var g = 0; g < 10; g++)
        {
            sb.Append($"  - name: G{g}\n    position: [{g}, 0]\n    components: [ {{ class: SpriteRenderer, sortingOrder: {g} }}, {{ class: BenchLink, target: G{g}/L1, parentTransform: . }} ]\n    children:\n");
            for (var l = 0; l < 29; l++)
                sb.Append($"      - {{ name: L{l}, position: [0, {l}], components: [ {{ class: SpriteRenderer, color: \"#FF8800\" }}, {{ class: BenchLink, count: {l}, speed: 1.5, label: leaf, target: G{g}, values: [1, 2, 3], record: {{ text: hi, answer: {l} }} }} ] }}\n");
        }
        return sb.ToString();
    }

    [Benchmark]
    public SceneObject DeepCopy() => world.Cloner.Copy(template);

    [Benchmark]
    public SceneObject LoadOnce()
    {
        world.Resources.Clear();
        return world.Resources.Load<SceneObject>("Prefabs/Big")!;
    }
}
