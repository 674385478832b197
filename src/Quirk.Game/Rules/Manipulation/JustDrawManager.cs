using Quirk.Game.App;

namespace Quirk.Game.Rules.Manipulation;

/// <summary>
/// Starts the line tool's first step and, once every step is passed, finishes the chapter through
/// the <see cref="DrawRule"/> on the same object (which names the chapters to record and the next one).
/// </summary>
public sealed class JustDrawManager : Behaviour
{
    public static JustDrawManager? instance;

    static JustDrawManager() => StaticState.Register(static () => instance = null);

    /// <summary>Seconds between the last step and the chapter's end.</summary>
    public const float FinishDelay = 1f;

    protected override void Awake() => instance = this;

    // The level goes with it: nothing may keep it.
    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    protected override void Start() => StartLevel();

    public void StartLevel() => JustDrawLineTool.Instance?.StartStep(0);

    public void GameOver()
    {
        JustDrawLineTool.Instance?.targetRawImage?.SceneObject.SetActive(false);
        Invoke(nameof(MyInvoke), FinishDelay);
    }

    public void MyInvoke()
    {
        var rule = GetComponent<DrawRule>();
        if (rule is null)
        {
            Log.Error("JustDrawManager: " + SceneObject.Name + " has no DrawRule to complete");
            return;
        }
        rule.FinishChapters();
    }
}
