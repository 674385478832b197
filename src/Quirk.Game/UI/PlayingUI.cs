using System.Collections;
using Quirk.Game.Levels;

namespace Quirk.Game.UI;

/// <summary>The screen over a level being played; it marks wrong taps for a second.</summary>
public sealed class PlayingUI : UIBase
{
    /// <summary>The wrong-tap mark, on a screen-space canvas.</summary>
    public Transform? wrong;

    protected override void Awake() => LevelAction.A_HandleErr += OnShowWrong;

    protected override void Start() => wrong?.SceneObject.SetActive(false);

    // Closing the screen only hides it; the mark keeps listening until the screen is destroyed.
    protected override void OnDestroy() => LevelAction.A_HandleErr -= OnShowWrong;

    public void OnShowWrong(Vector3 target) => StartSequence(ShowWrong(target));

    public IEnumerator ShowWrong(Vector3 target)
    {
        if (wrong is null) yield break;
        wrong.SceneObject.SetActive(true);
        var camera = Camera.Main;
        if (camera is not null) wrong.Position = camera.WorldToScreenPoint(target);
        yield return Wait.Seconds(1f);
        wrong.SceneObject.SetActive(false);
    }
}
