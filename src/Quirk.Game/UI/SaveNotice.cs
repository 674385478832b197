namespace Quirk.Game.UI;

/// <summary>Tells the player once, for a few seconds, that the data folder takes no saves and progress is not kept.</summary>
public sealed class SaveNotice : Behaviour
{
    public const float ShowSeconds = 6f;

    public SceneObject? toast;

    [NotAuthored] public bool shownOnce;
    private float left;
    private Action? onFailure;

    protected override void Awake()
    {
        toast?.SetActive(false);
        onFailure = Show;
        World.Current.Saves.FirstFailure += onFailure;
    }

    protected override void Start()
    {
        if (World.Current.Saves.Failing) Show();
    }

    public void Show()
    {
        if (shownOnce) return;
        shownOnce = true;
        left = ShowSeconds;
        toast?.SetActive(true);
    }

    protected override void Update()
    {
        if (left <= 0) return;
        left -= Time.DeltaTime;
        if (left <= 0) toast?.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (World.CurrentOrNull is { } world) world.Saves.FirstFailure -= onFailure;
    }
}
