namespace Quirk.Game.UI;

/// <summary>A notice whose only button dismisses it.</summary>
public sealed class ChapterFinalUI : UIBase
{
    public Button? nextButton;

    protected override void Awake() => nextButton?.onClick.AddListener(() => SceneObject.SetActive(false));
}
