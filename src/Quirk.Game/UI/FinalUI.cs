using Quirk.Game.App;
using Quirk.Game.Data;
using Quirk.Game.Levels;

namespace Quirk.Game.UI;

/// <summary>
/// The failure screen. Its next button hands control back to a story chapter that waits on the
/// pause hook, or else restarts the level; its home button restarts the level.
/// </summary>
public sealed class FinalUI : UIBase
{
    public Button? nextButton;
    public Button? homeButton;

    /// <summary>The coin total, as it is when the screen shows (coins are spent on hints and skips between two failures).</summary>
    public Text? CoinText;

    /// <summary>Why the chapter failed, as the chapter tells it.</summary>
    public Text? message;

    protected override void Awake()
    {
        nextButton?.onClick.AddListener(OnNext);
        homeButton?.onClick.AddListener(OnHome);
    }

    protected override void OnEnable()
    {
        if (CoinText is not null) CoinText.text = GameData.Coins.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>Says why the chapter failed; "|" breaks the line.</summary>
    public void ShowReason(string? reason)
    {
        if (message is null) return;
        message.text = Definition.StringReplace(string.IsNullOrWhiteSpace(reason) ? IRule.DefaultFailReason : reason) ?? "";
    }

    private void OnNext()
    {
        SceneObject.SetActive(false);
        if (ActionTool.A_GamePause is not null)
        {
            ActionTool.A_GamePause();
            return;
        }
        GameManager.instance?.GameChangeState(EAppState.home);
        LevelAction.A_LevelRestart?.Invoke();
    }

    private void OnHome()
    {
        SceneObject.SetActive(false);
        LevelAction.A_LevelRestart?.Invoke();
        GameManager.instance?.GameChangeState(EAppState.home);
    }
}
