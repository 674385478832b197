namespace Quirk.Game.Rules.Manipulation;

/// <summary>
/// One drawing task: a template to draw over, a surface to paint on, and the finished picture
/// shown once enough has been painted. What counts is how many pixels were painted, not where.
/// </summary>
public sealed class DrawBase : Behaviour
{
    public Painting? painting;

    /// <summary>The guide; its texture's fully opaque pixels are the measure of the task.</summary>
    public SpriteRenderer? template;

    /// <summary>The finished picture.</summary>
    public SpriteRenderer? specimen;

    [NotAuthored] public DrawRule? drawRule;

    /// <summary>Pixels of the template whose alpha is exactly 1.</summary>
    [NotAuthored] public int templateCount;

    /// <summary>Share of <see cref="templateCount"/> that a drawing must paint.</summary>
    public const float PassShare = 0.1f;

    protected override void Awake() => drawRule = Transform.Parent?.SceneObject.GetComponent<DrawRule>();

    /// <summary>Starts (or restarts) the task with a fresh surface.</summary>
    public void OnInitialized()
    {
        painting?.OnInitialized();
        template?.SceneObject.SetActive(true);
        specimen?.SceneObject.SetActive(false);
        templateCount = CountOpaque(template?.sprite?.Texture);
    }

    /// <summary>Passes the task when enough of <paramref name="target"/> is painted; otherwise starts it over.</summary>
    public void Judge(Texture2D? target)
    {
        var painted = 0;
        if (target is not null)
            foreach (var p in target.Pixels)
                if (p.A != 0) painted++;
        if (templateCount * PassShare <= painted) OnFinish();
        else OnInitialized();
    }

    public void OnFinish()
    {
        painting?.SceneObject.SetActive(false);
        template?.SceneObject.SetActive(true);
        specimen?.SceneObject.SetActive(true);
        drawRule ??= Transform.Parent?.SceneObject.GetComponent<DrawRule>();
        drawRule?.FinishDrawOne(this);
    }

    /// <summary>Starts the task over; for scene bindings.</summary>
    public void OnFailed() => OnInitialized();

    private static int CountOpaque(Texture2D? texture)
    {
        if (texture is null) return 0;
        var count = 0;
        foreach (var p in texture.Pixels)
            if (p.A == 255) count++;
        return count;
    }
}
