using Quirk.Game.Data;
using Quirk.Game.Levels;

namespace Quirk.Game.UI;

/// <summary>
/// Portraits waiting to be drawn, a few at the end of each frame (also while time is stopped under
/// the pause menu), so that opening the gallery does not read every level in one frame.
/// </summary>
public sealed class PortraitQueue
{
    /// <summary>Portraits drawn at the end of a frame.</summary>
    public const int PerFrame = 3;

    private readonly Queue<(PortraitFrame Frame, string LevelId, GalleryPortrait? Entry)> waiting = new();
    private World? world;
    private Action? step;

    public int Count => waiting.Count;

    public void Add(PortraitFrame frame, string levelid, GalleryPortrait? entry) => waiting.Enqueue((frame, levelid, entry));

    /// <summary>Draws <see cref="PerFrame"/> a frame from now on, until <see cref="Stop"/>.</summary>
    public void Start()
    {
        if (world is not null) return;
        world = World.Current;
        step = () =>
        {
            for (var i = 0; i < PerFrame && waiting.Count > 0; i++) Next();
        };
        world.FrameEnded += step;
    }

    public void Stop()
    {
        if (world is not null) world.FrameEnded -= step;
        world = null;
    }

    /// <summary>Draws the next portrait still wanted.</summary>
    public void Next()
    {
        while (waiting.TryDequeue(out var item))
        {
            if (!EngineObject.Alive(item.Frame) || !item.Frame.unlocked || item.Frame.levelid != item.LevelId) continue;
            item.Frame.Compose(LevelManager.instance?.FindTemplate(item.LevelId), item.Entry);
            return;
        }
    }

    /// <summary>Draws every portrait still waiting.</summary>
    public void All()
    {
        while (waiting.Count > 0) Next();
    }
}
