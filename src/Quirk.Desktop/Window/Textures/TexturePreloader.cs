using System.Diagnostics;
using Quirk.Engine.Core;
using Quirk.Engine.Rendering;
using Quirk.Engine.UI;

namespace Quirk.Desktop.Window.Textures;

/// <summary>
/// Puts on the GPU, a little each frame, the textures that the loaded scenes can show but do not
/// show yet (a level's later chapters, hidden panels), so that opening them costs no upload, and
/// keeps them there while they are in a loaded scene; what is gone from the scenes is released by
/// the cache once it has not been drawn for a while. The scenes are looked through again whenever
/// their objects change, and every two seconds. It also notes the text sizes they use, so that
/// their glyphs can be drawn before a text first shows.
/// </summary>
internal sealed class TexturePreloader<THandle>(TextureCache<THandle> cache)
{
    private readonly List<Texture2D> pending = new();
    private readonly HashSet<Texture2D> queued = new(ReferenceEqualityComparer.Instance);
    private int scannedVersion = -1;
    private int framesSinceScan;

    /// <summary>Frames between two looks through the scenes when nothing changed.</summary>
    private const int RescanFrames = 120;

    /// <summary>Queues what a template about to be copied into the scene shows, and keeps it until another is announced for its slot.</summary>
    public void Anticipate(SceneObject template, string slot)
    {
        anticipated[slot] = template;
        Scan(template);
    }

    private readonly Dictionary<string, SceneObject> anticipated = new(StringComparer.Ordinal);

    /// <summary>Textures waiting to go up.</summary>
    public int Pending => pending.Count;

    private readonly HashSet<int> textSizes = new();
    private readonly Queue<int> newTextSizes = new();

    /// <summary>A text size (in the canvas's reference pixels) seen in the scenes since the last call, or null.</summary>
    public int? TakeNewTextSize() => newTextSizes.TryDequeue(out var size) ? size : null;

    /// <summary>How long a frame may spend putting textures on the GPU ahead.</summary>
    public const double FrameBudgetMs = 3;

    /// <summary>Frame work (step, render list, drawing) after which nothing more goes up ahead in that frame.</summary>
    public const double BusyFrameMs = 10;

    /// <summary>Uploads ahead with what the frame has left after <paramref name="frameWorkMs"/> of its own work: a frame that has already worked long (a level made, a screen opened) leaves the uploads to the next ones.</summary>
    public void UpdateAfter(World world, double frameWorkMs) => Update(world, Math.Min(FrameBudgetMs, BusyFrameMs - frameWorkMs));

    /// <summary>Looks for new textures when the scenes changed, then uploads while the frame's budget lasts.</summary>
    public void Update(World world, double budgetMilliseconds)
    {
        if (world.HierarchyVersion != scannedVersion || ++framesSinceScan >= RescanFrames)
        {
            scannedVersion = world.HierarchyVersion;
            framesSinceScan = 0;
            Scan(world.Scenes.ActiveScene.RootObjects);
            Scan(world.Scenes.KeepScene.RootObjects);
            foreach (var template in anticipated.Values) Scan(template);
        }
        if (pending.Count == 0) return;
        var until = Stopwatch.GetTimestamp() + (long)(budgetMilliseconds * Stopwatch.Frequency / 1000);
        for (var i = 0; i < pending.Count;)
        {
            if (Stopwatch.GetTimestamp() >= until) return;
            var texture = pending[i];
            if (!cache.UploadAhead(texture, until))
            {
                i++;
                continue;
            }
            pending.RemoveAt(i);
            queued.Remove(texture);
        }
    }

    private void Scan(IReadOnlyList<SceneObject> roots)
    {
        for (var i = 0; i < roots.Count; i++) Scan(roots[i]);
    }

    private void Scan(SceneObject o)
    {
        if (o.IsDestroyed) return;
        var components = o.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var texture = components[i] switch
            {
                SpriteRenderer r => r.sprite?.Texture,
                Graphic g => g.MainTexture,
                _ => null,
            };
            if (texture is not null && !cache.Keep(texture) && queued.Add(texture)) pending.Add(texture);
            if (components[i] is Text { text.Length: > 0 } text && textSizes.Add(text.fontSize)) newTextSizes.Enqueue(text.fontSize);
        }
        var children = o.Transform.Children;
        for (var i = 0; i < children.Count; i++) Scan(children[i].SceneObject);
    }
}
