using Quirk.Game.Data;

namespace Quirk.Game.App;

/// <summary>
/// Counts the time played (from the first level on, never while the game is paused) into the
/// saved record, a few seconds at a time, so a run that ends suddenly loses at most those.
/// </summary>
public sealed class PlayClock : Behaviour
{
    public const float SaveEvery = 10f;

    private float unsaved;
    private Action? frameEnded;
    private World? world;

    protected override void Awake()
    {
        world = World.Current;
        frameEnded = () =>
        {
            if (world.QuitRequested) Flush();
        };
        world.FrameEnded += frameEnded;
    }

    protected override void Update()
    {
        if (GameManager.instance?.eAppState is null or EAppState.login) return;
        unsaved += Time.DeltaTime;
        if (unsaved >= SaveEvery) Flush();
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused) Flush();
    }

    protected override void OnDestroy()
    {
        if (world is not null) world.FrameEnded -= frameEnded;
        Flush();
    }

    /// <summary>Saves the whole seconds counted and not yet saved.</summary>
    public void Flush()
    {
        var whole = (int)unsaved;
        if (whole <= 0) return;
        unsaved -= whole;
        PlayRecord.AddPlaySeconds(whole);
    }
}
