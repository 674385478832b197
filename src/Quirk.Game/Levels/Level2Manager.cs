using Quirk.Game.App;

namespace Quirk.Game.Levels;

/// <summary>State shared between the rules of one story level: which overlays have been rubbed away.</summary>
public sealed class Level2Manager : Behaviour
{
    public static Level2Manager? instance;

    static Level2Manager() => StaticState.Register(static () => instance = null);

    public bool TearsIsClear;
    public bool CutIsClear;

    protected override void Awake() => instance = this;

    // The level goes with it: nothing may keep it.
    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }
}
