/*
 * Times Instantiate on a template tree that Setup builds once and each invocation shares. Every
 * copy goes into a list, which DestroyCopies empties between iterations, outside the timing, so
 * the world does not fill up as the run goes on. BuildTemplate makes its objects through Asset and
 * then links their Parts to one another.
 */
using BenchmarkDotNet.Attributes;
using Quirk.Engine.Core;

namespace Quirk.Bench.Core;

/// <summary>
/// A live copy (EngineObject.Instantiate: copy, place and wake) of a 300-object template made in
/// code (the goal: under 2 ms). Each iteration's copies are destroyed afterwards.
/// </summary>
[MemoryDiagnoser]
public class InstantiateBench
{
    /// <summary>
    /// One root, 23 groups and 23 * 12 = 276 leaves make the 300 objects; changing either count
    /// changes what the time goal refers to.
    /// </summary>
    public const int Groups = 23;
    public const int LeavesPerGroup = 12;
    /// <summary>
    /// BenchmarkDotNet needs this to be a multiple of its unroll factor, 16 by default.
    /// </summary>
    private const int CopiesPerIteration = 128;

    private readonly List<SceneObject> copies = new();
    private string dataDir = "";
    private World world = null!;
    private SceneObject template = null!;

    [GlobalSetup]
    public void Setup()
    {
        dataDir = Path.Combine(Path.GetTempPath(), "quirk-bench", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataDir);
        world = new World(new WorldOptions { DataPath = dataDir, ContentRoot = dataDir, RandomSeed = 1 });
        template = BuildTemplate(world);
    }

    /// <summary>A root, 23 groups and 12 leaves in each: 300 objects, each with a Part and a Tag.</summary>
    internal static SceneObject BuildTemplate(World world)
    {
        var root = Asset(world, "Template", null);
        var rootPart = root.GetComponent<Part>()!;
        for (var g = 0; g < Groups; g++)
        {
            var group = Asset(world, $"Group{g}", root);
            Transform? previous = null;
            for (var l = 0; l < LeavesPerGroup; l++)
            {
                var leaf = Asset(world, $"Leaf{l}", group);
                var part = leaf.GetComponent<Part>()!;
                part.index = l;
                part.root = root;
                // The leaves form a chain: the first points to its group, and each later one to
                // the leaf before it. All these references stay inside the tree.
                part.neighbour = previous ?? group.Transform;
                part.tag = group.GetComponent<Tag>();
                previous = leaf.Transform;
            }
            group.GetComponent<Part>()!.neighbour = rootPart.Transform;
        }
        return root;
    }

    private static SceneObject Asset(World world, string name, SceneObject? parent)
    {
        var o = new SceneObject(world, name, asset: true, place: false);
        if (parent is not null) o.Transform.SetParent(parent.Transform, worldPositionStays: false);
        o.Transform.LocalPosition = new System.Numerics.Vector3(name.Length, 0, 0);
        // The parent is only a first value for root: BuildTemplate overwrites it on leaves with
        // the tree's root, while the root object keeps null.
        o.AddComponent(new Part { label = name, steps = [1, 2, 3], root = parent });
        o.AddComponent(new Tag { text = name });
        return o;
    }

    [IterationCleanup]
    public void DestroyCopies()
    {
        foreach (var c in copies) world.Destroy(c);
        // Without this the next cleanup would destroy the same copies again.
        copies.Clear();
        world.Step(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        world.Dispose();
        Directory.Delete(dataDir, true);
    }

    [Benchmark]
    [InvocationCount(CopiesPerIteration)]
    public SceneObject Instantiate()
    {
        var copy = EngineObject.Instantiate(template);
        copies.Add(copy);
        return copy;
    }
}
