using System.Collections;
using System.Globalization;
using Quirk.Engine.Animations;
using Quirk.Game.App;
using Quirk.Game.Data;
using Quirk.Game.Levels;
using Quirk.Game.SDKFramework;

namespace Quirk.Game.UI;

/// <summary>
/// The victory screen: shows the level's reward landing on the coin total, spins the multiplier
/// wheel and offers a video that pays the reward times the multiplier less one. Coins are saved the
/// moment they are won (the reward with the win, the bonus when the video ends); the screen only
/// shows them arriving, so closing it early or a crash loses none. A replay from the gallery pays
/// the smaller replay reward and leads back to the gallery; the road's last level leads to the ending.
/// </summary>
public sealed class VictoryUI : UIBase
{
    /// <summary>The multiplier of each wheel sector, left to right.</summary>
    public static readonly int[] Multipliers = [2, 3, 4, 3, 2];

    public const string PointerClip = "MultiplierPointer";

    [Required] public Button? nextButton;
    [Required] public Button? homeButton;
    [Required] public Button? restartBtn;
    [Required] public Button? GetVideoCoinBtn;
    [Required] public Text? myCoin;

    /// <summary>The amount being paid; its parent is the reward group.</summary>
    [Required] public Text? addCoin;

    /// <summary>The bonus the video would pay.</summary>
    [Required] public Text? getCoin;

    [Required] public Animation? MultiplierDisk;

    /// <summary>Stands where the wheel was once the video has paid, showing the multiplier it brought.</summary>
    public SceneObject? bonusPaid;

    /// <summary>Says the multiplier on <see cref="bonusPaid"/>.</summary>
    public Text? bonusLabel;

    [NotAuthored] public int multiple;
    [NotAuthored] public int mCoin;

    /// <summary>The total as the screen shows it: the saved total less what has not landed yet.</summary>
    private int shownCoins;

    protected override void Awake()
    {
        nextButton?.onClick.AddListener(() =>
        {
            if (!Road.LeadOn(this)) GameManager.instance?.GameChangeState(EAppState.home);
        });
        homeButton?.onClick.AddListener(BackHome);
        restartBtn?.onClick.AddListener(BackHome);
        GetVideoCoinBtn?.onClick.AddListener(ClickVideoBtn);
    }

    protected override void OnEnable()
    {
        var reward = GameData.TakeUnshownReward();
        shownCoins = GameData.Coins - reward;
        myCoin!.text = Number(shownCoins);
        GetVideoCoinBtn!.SceneObject.SetActive(false);
        Quirk.Engine.Audio.Audio.Play(Audio.GameSounds.Victory);
        StartSequence(CoinFly(reward));
        MultiplierDisk!.SceneObject.SetActive(true);
        bonusPaid?.SetActive(false);
        Invoke(nameof(GetMultiple), 1f);
    }

    /// <summary>What this victory pays before the multiplier: the level's reward, or the replay's.</summary>
    public static int Reward => LevelManager.instance?.Reward ?? GameData.rewardCoin;

    private void BackHome()
    {
        if (Road.LeadOn(this)) return;
        SceneObject.SetActive(false);
        LevelAction.A_LevelRestart?.Invoke();
        GameManager.instance?.GameChangeState(EAppState.home);
    }

    /// <summary>Shows coins already saved flying to the total, where they land 1.5 s later.</summary>
    public IEnumerator CoinFly(int _addCoin)
    {
        addCoin!.text = Number(_addCoin);
        var group = addCoin.Transform.Parent;
        group?.SceneObject.SetActive(true);
        group?.SceneObject.GetComponent<CoinFlight>()?.Fly();
        yield return Wait.Seconds(1.5f);
        shownCoins += _addCoin;
        Quirk.Engine.Audio.Audio.Play(Audio.GameSounds.Coins);
        myCoin!.text = Number(shownCoins);
    }

    /// <summary>Turns the wheel to a sector drawn at random and offers the bonus it is worth.</summary>
    public void GetMultiple() => ShowMultiple(World.Current.Random.Next(0, 5));

    /// <summary>Turns the wheel to this sector (0 to 4, left to right) and offers its bonus.</summary>
    public void ShowMultiple(int sector)
    {
        MultiplierDisk!.Play(PointerClip + sector.ToString(CultureInfo.InvariantCulture));
        Quirk.Engine.Audio.Audio.Play(Audio.GameSounds.Wheel);
        multiple = Multipliers[sector];
        mCoin = Reward * (multiple - 1);
        getCoin!.text = "+ " + Number(mCoin);
        GetVideoCoinBtn!.SceneObject.SetActive(true);
    }

    public void ClickVideoBtn() => SDKBinding.Instance.PlayVideo(VideoCallBack);

    public void VideoCallBack(bool success)
    {
        if (!success) return;
        MultiplierDisk!.SceneObject.SetActive(false);
        GetVideoCoinBtn!.SceneObject.SetActive(false);
        if (bonusLabel is not null) bonusLabel.text = "x" + Number(multiple) + " bonus!";
        bonusPaid?.SetActive(true);
        StartSequence(CoinFly(GameData.AddCoins(mCoin)));
    }

    private static string Number(int n) => n.ToString(CultureInfo.InvariantCulture);
}
