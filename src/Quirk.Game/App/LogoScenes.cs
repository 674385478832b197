using System.Collections;
using Quirk.Game.SDKFramework;

namespace Quirk.Game.App;

/// <summary>The logo scene: creates the game manager, fades the logo, then loads the game scene.</summary>
public sealed class LogoScenes : Behaviour
{
    /// <summary>The logo picture that fades out.</summary>
    [Required] public Image? logo;

    /// <summary>Only animated, as the timer of the fade.</summary>
    public float timeCount;

    /// <summary>Every launch goes through the logo scene, except one started in the scene "Test".</summary>
    [AfterFirstSceneLoad]
    public static void Initialize()
    {
        if (SceneManager.ActiveScene.Name != "Test") SceneManager.LoadSceneAsync(0);
    }

    protected override void Awake()
    {
        Application.TargetFrameRate = 60;
        Tween.Init();
    }

    protected override void Start()
    {
        StartSequence(NextScence());
        Invoke(nameof(StartServices), ServicesAfter);
    }

    /// <summary>When the online services start, while the logo shows; the first level's frame then has no set-up to do.</summary>
    public const float ServicesAfter = 0.5f;

    public void StartServices() => _ = SDKBinding.Instance;

    public IEnumerator NextScence()
    {
        GameManagerInit();
        Tween.To(() => timeCount, v => timeCount = v, 1f, 1f).OnComplete(() =>
        {
            if (logo is not null) Tween.Fade(logo, 0f, 1.2f);
        });
        yield return Wait.Seconds(2f);
        // Cuts the fade short: it began at about 1 s and would run to 2.2 s.
        Tween.KillAll();
        yield return Wait.Frame;
        SceneManager.LoadSceneAsync(1);
        SceneManager.SceneLoaded += AddListener;
    }

    public void GameManagerInit()
    {
        if (GameManager.instance is null) new SceneObject("GameManager").AddComponent<GameManager>();
    }

    public void AddListener(Scene scene, LoadSceneMode mode) => GameManager.instance?.GameChangeState(EAppState.home);
}
