namespace Quirk.Game.Levels;

/// <summary>State shared between the rules of one story level: which overlays have been rubbed away.</summary>
public sealed class Level2Manager : Behaviour
{
    public static Level2Manager? instance;

    public bool TearsIsClear;
    public bool CutIsClear;

    protected override void Awake() => instance = this;
}
