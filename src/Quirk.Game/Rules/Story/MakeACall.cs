using System.Globalization;
using Quirk.Game.Levels;

namespace Quirk.Game.Rules.Story;

/// <summary>
/// Pick the right person on the selection panel, then dial the number the hint shows on the
/// keypad and call. A wrong pick or a wrong number fails; nothing is put back, so the panels and
/// the digits stay as they were. The panels' buttons call the click operations. The keypad takes six
/// digits unless the scene allows more for a longer number.
/// </summary>
public sealed class MakeACall : IRule
{
    public const int MaxDigits = 6;
    public const float OpenKeypadAfter = 1f;
    public const string TipsPath = "Ground/Tips/TipsText";
    public const string InputBoxPath = "Ground/InputBox/Text";

    public SceneObject? SelectPanel;
    public SceneObject? CallPanel;

    /// <summary>The number to dial, digits only.</summary>
    public string InputNumer = "538863";

    /// <summary>The most digits the keypad takes.</summary>
    public int maxDigits = MaxDigits;

    /// <summary>The hint's groups of digits from the left, split by dashes; the rest of the number is the last group.</summary>
    public List<int> hintGroups = [2, 2];

    [NotAuthored] public string targetNumber = "";

    /// <summary>The digits dialled so far.</summary>
    [NotAuthored] public string Number = "";

    /// <summary>Shows the number to dial; looked up at <see cref="TipsPath"/> when not set.</summary>
    public Text? TipsText;

    /// <summary>Shows the digits dialled; looked up at <see cref="InputBoxPath"/> when not set.</summary>
    public Text? InputBoxText;

    // Its own first step: no reset and no start report.
    protected override void Start()
    {
        SelectPanel?.SetActive(true);
        CallPanel?.SetActive(false);
    }

    public void ClickTrueBtn() => Invoke(nameof(Init), OpenKeypadAfter);

    public void ClcikFailBtn() => Failed(1);

    /// <summary>What the failure notice says after a call to a wrong number (a wrong person says <see cref="IRule.failReason"/>).</summary>
    public string wrongNumberReason = DefaultFailReason;

    /// <summary>Leaves the selection for the keypad, with the number to dial shown as the hint.</summary>
    public void Init()
    {
        SelectPanel?.SetActive(false);
        targetNumber = "";
        Number = "";
        TipsText ??= Transform.Find(TipsPath)?.SceneObject.GetComponent<Text>();
        InputBoxText ??= Transform.Find(InputBoxPath)?.SceneObject.GetComponent<Text>();
        targetNumber = InputNumer;
        if (targetNumber.Length > maxDigits) Log.Error($"MakeACall: {ChapterId} asks for {targetNumber.Length} digits but its keypad takes {maxDigits}");
        if (TipsText is not null) TipsText.text = Grouped(targetNumber, hintGroups);
        if (InputBoxText is not null) InputBoxText.text = "";
        CallPanel?.SetActive(true);
    }

    /// <summary>"538863" reads "53-88-63": a dash before the fifth character, then one before the third.</summary>
    public static string Grouped(string number) => Grouped(number, [2, 2]);

    /// <summary>The number in groups of these sizes from the left, the rest last: [4, 3] shows "0034951278" as "0034-951-278".</summary>
    public static string Grouped(string number, IReadOnlyList<int> groups)
    {
        var text = new System.Text.StringBuilder(number.Length + groups.Count);
        var at = 0;
        foreach (var size in groups)
        {
            if (size <= 0 || at + size >= number.Length) break;
            text.Append(number, at, size).Append('-');
            at += size;
        }
        return text.Append(number, at, number.Length - at).ToString();
    }

    public void ClickNumberBtn(int Num)
    {
        if (Number.Length <= maxDigits - 1) Number += Num.ToString(CultureInfo.InvariantCulture);
        ShowNumber();
    }

    /// <summary>Delete (the last digit) or clear (<paramref name="isAll"/>).</summary>
    public void ClickRemoveBtn(bool isAll)
    {
        Number = isAll || Number.Length == 0 ? "" : Number[..^1];
        ShowNumber();
    }

    public void ClickCallBtn()
    {
        if (Number == targetNumber) Complete(0, null);
        else Failed(0, wrongNumberReason);
    }

    private void ShowNumber()
    {
        if (InputBoxText is not null) InputBoxText.text = Number;
    }

    public override void Reset()
    {
    }
}
