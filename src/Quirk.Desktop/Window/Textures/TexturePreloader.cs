using System.Diagnostics;
using Quirk.Engine.Core;
using Quirk.Engine.Rendering;
using Quirk.Engine.UI;

namespace Quirk.Desktop.Window.Textures;

/// <summary>
/// Puts on the GPU, a little each frame, the textures that may show soon but do not show yet, so
/// that showing them costs no upload, and keeps them there while they may: what the scenes show
/// (and what is switched on in them, faded out or off the screen), and what the game announces
/// (the chapters still to come, the next level's first chapter, the screens' and the overlay's
/// templates). A hidden part of a scene that nothing announces (a chapter played, the portraits of
/// a closed ending screen) is not kept: the cache releases its copies once they have not been drawn
/// for a while. The scenes are looked
/// through again whenever their objects change, and twice a second. It also notes the text
/// sizes they use, so that their glyphs can be drawn before a text first shows.
/// </summary>
internal sealed class TexturePreloader<THandle>(TextureCache<THandle> cache)
{
    private readonly List<Texture2D> pending = new();
    private readonly HashSet<Texture2D> queued = new(ReferenceEqualityComparer.Instance);
    private int scannedVersion = -1;
    private int framesSinceScan;

    /// <summary>Frames between two looks through the scenes when nothing changed.</summary>
    private const int RescanFrames = 30;

    /// <summary>Queues what a template about to be copied into the scene shows, and keeps it until another is announced for its slot.</summary>
    public void Anticipate(SceneObject template, string slot) => Anticipate([template], slot);

    /// <summary>Queues what objects about to show show, and keeps it until others are announced for their slot.</summary>
    public void Anticipate(IReadOnlyList<SceneObject> objects, string slot)
    {
        anticipated[slot] = objects;
        foreach (var o in objects) Scan(o, hidden: true);
    }

    private readonly Dictionary<string, IReadOnlyList<SceneObject>> anticipated = new(StringComparer.Ordinal);

    /// <summary>Textures waiting to go up.</summary>
    public int Pending => pending.Count;

    private readonly HashSet<int> textSizes = new();
    private readonly Queue<int> newTextSizes = new();

    /// <summary>A text size (in the canvas's reference pixels) seen in the scenes since the last call, or null.</summary>
    public int? TakeNewTextSize() => newTextSizes.TryDequeue(out var size) ? size : null;

    /// <summary>How long a frame may spend putting textures on the GPU ahead.</summary>
    public const double FrameBudgetMs = 2;

    /// <summary>
    /// Frame work (step, render list) after which nothing more goes up ahead in that frame: with the
    /// drawing and the presenting still to come, a frame keeps within 8 ms.
    /// </summary>
    public const double BusyFrameMs = 5;

    /// <summary>Uploads ahead with what the frame has left after <paramref name="frameWorkMs"/> of its own work: a frame that has already worked long (a level made, a screen opened) leaves the uploads to the next ones.</summary>
    public void UpdateAfter(World world, double frameWorkMs) => Update(world, Math.Min(FrameBudgetMs, BusyFrameMs - frameWorkMs));

    /// <summary>Looks for new textures when the scenes changed, then uploads while the frame's budget lasts.</summary>
    public void Update(World world, double budgetMilliseconds)
    {
        if (world.HierarchyVersion != scannedVersion || ++framesSinceScan >= RescanFrames)
        {
            scannedVersion = world.HierarchyVersion;
            framesSinceScan = 0;
            Scan(world.Scenes.ActiveScene.RootObjects, hidden: false);
            Scan(world.Scenes.KeepScene.RootObjects, hidden: false);
            foreach (var objects in anticipated.Values)
                foreach (var o in objects) Scan(o, hidden: true);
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

    private void Scan(IReadOnlyList<SceneObject> roots, bool hidden)
    {
        for (var i = 0; i < roots.Count; i++) Scan(roots[i], hidden);
    }

    /// <param name="hidden">Whether switched-off objects count too.</param>
    private void Scan(SceneObject o, bool hidden)
    {
        if (o.IsDestroyed || !hidden && !o.ActiveSelf) return;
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
            // A text still empty in a template is usually set when it shows: its size counts too.
            if (components[i] is Text { fontSize: > 0 } text && textSizes.Add(text.fontSize)) newTextSizes.Enqueue(text.fontSize);
        }
        var children = o.Transform.Children;
        for (var i = 0; i < children.Count; i++) Scan(children[i].SceneObject, hidden);
    }
}
