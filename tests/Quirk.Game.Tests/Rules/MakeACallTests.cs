/*
 * Drives a MakeACall rule through its button methods in a simulated world and checks the panels,
 * the labels and the reported events. xUnit builds a new instance for each test, so the
 * constructor lays out the chapter while it is inactive, opens it and steps one frame; a test then
 * starts on the selection panel. Tests press buttons, advance simulated time and compare the
 * rule's Number, both label texts and the ordered list in events. The hint format is also tested
 * alone through the static Grouped method.
 */
using Quirk.Engine.Core;
using Quirk.Engine.UI;
using Quirk.Game.Rules.Story;
using Quirk.Game.Tests.Support;

namespace Quirk.Game.Tests.Rules;

/// <summary>
/// The rule reports through static hooks that RuleEvents subscribes to, and xUnit runs the classes
/// of one collection one after another, so their events do not mix.
/// </summary>
[Collection(WorldCollection.Name)]
public sealed class MakeACallTests : IDisposable
{
    private readonly GameTestWorld tw = new();
    /// <summary>
    /// Subscribes when constructed, before the constructor body opens the chapter, so a report sent
    /// on opening would be caught.
    /// </summary>
    private readonly RuleEvents events = new();
    private readonly MakeACall rule;
    private readonly SceneObject select;
    private readonly SceneObject keypad;
    private readonly Text tipsText;
    private readonly Text inputText;

    public MakeACallTests()
    {
        rule = RuleEvents.Chapter<MakeACall>("L_Call", out var chapter);
        select = RuleEvents.Child(chapter, "Select", 0, 0);
        // Turned off here so that finding it active after the first frame proves the rule opened
        // it.
        select.SetActive(false);
        keypad = RuleEvents.Child(chapter, "Ground", 0, 0);
        // The rule's label fields are left unset, so it has to find them by path under the keypad:
        // Tips/TipsText and InputBox/Text. Renaming these children breaks the lookup.
        tipsText = RuleEvents.Child(RuleEvents.Child(keypad, "Tips", 0, 0), "TipsText", 0, 0).AddComponent<Text>();
        inputText = RuleEvents.Child(RuleEvents.Child(keypad, "InputBox", 0, 0), "Text", 0, 0).AddComponent<Text>();
        rule.SelectPanel = select;
        rule.CallPanel = keypad;
        chapter.SetActive(true);
        tw.Step();
    }

    public void Dispose() => tw.Dispose();

    [Fact]
    public void It_opens_on_the_selection_without_a_start_report()
    {
        Assert.True(select.ActiveSelf);
        Assert.False(keypad.ActiveSelf);
        Assert.Empty(events.All);
    }

    [Fact]
    public void The_right_choice_opens_the_keypad_a_second_later_with_the_number_grouped_as_the_hint()
    {
        // Leftover text, which opening the keypad must clear.
        inputText.text = "12";
        rule.ClickTrueBtn();
        // The checks at 0.9 and 1.1 seconds bracket the one second delay.
        tw.StepSeconds(0.9f);
        Assert.True(select.ActiveSelf);

        tw.StepSeconds(0.2f);
        Assert.False(select.ActiveSelf);
        Assert.True(keypad.ActiveSelf);
        Assert.Same(tipsText, rule.TipsText);
        Assert.Equal("53-88-63", tipsText.text);
        Assert.Equal("", inputText.text);
        Assert.Equal("538863", rule.targetNumber);
    }

    [Fact]
    public void A_wrong_choice_fails_a_second_later_and_the_selection_stays()
    {
        rule.ClcikFailBtn();
        // The analytics event is sent at the press; the chapter's fail hook follows only after the
        // delay.
        Assert.Equal(["LevelFail"], events.All);
        tw.StepSeconds(1.1f);

        Assert.Equal(["LevelFail", "fail L_Call"], events.All);
        rule.Reset();
        Assert.True(select.ActiveSelf);
    }

    // Keys: a digit, "d" delete, "x" clear, "c" call.
    [Theory]
    [InlineData("538863c", "538863", "LevelComplete")]
    [InlineData("5388639c", "538863", "LevelComplete")]   // a seventh digit is not taken
    [InlineData("53886c", "53886", "LevelFail")]          // the hint's digits, but five of them
    [InlineData("538864c", "538864", "LevelFail")]
    [InlineData("d", "", null)]                           // delete on an empty number
    [InlineData("53d", "5", null)]
    [InlineData("538x", "", null)]
    [InlineData("5x538863dd63c", "538863", "LevelComplete")]
    public void The_keypad_takes_at_most_six_digits_and_calls_only_the_exact_number(string keys, string shown, string? result)
    {
        // Opens the keypad logic directly, without the selection and its delay. In the last case 5
        // is cleared, 538863 is typed, two deletes leave 5388, and 63 completes the number again.
        rule.Init();
        foreach (var k in keys)
        {
            if (char.IsDigit(k)) rule.ClickNumberBtn(k - '0');
            else if (k == 'c') rule.ClickCallBtn();
            else rule.ClickRemoveBtn(isAll: k == 'x');
        }

        Assert.Equal(shown, rule.Number);
        Assert.Equal(shown, inputText.text);
        // A null result means the keys must report nothing, since only a call decides the chapter.
        Assert.Equal(result is null ? [] : [result], events.All);
    }

    [Fact]
    public void Labels_set_with_the_scene_are_used_instead_of_the_ones_at_the_paths()
    {
        var hint = new SceneObject("Hint").AddComponent<Text>();
        var shown = new SceneObject("Shown").AddComponent<Text>();
        rule.TipsText = hint;
        rule.InputBoxText = shown;
        // Seven digits under the default groups of two and two leave the last three together,
        // giving 12-34-567.
        rule.InputNumer = "1234567";

        rule.Init();
        rule.ClickNumberBtn(1);

        Assert.Equal("12-34-567", hint.text);
        Assert.Equal("1", shown.text);
        Assert.Equal("", tipsText.text);
        Assert.Equal("", inputText.text);
    }

    [Fact]
    public void A_longer_number_is_taken_up_to_the_keypad_s_own_limit_and_hinted_in_the_scene_s_groups()
    {
        rule.InputNumer = "0034951278";
        rule.maxDigits = 10;
        rule.hintGroups = [4, 3];
        rule.Init();
        Assert.Equal("0034-951-278", tipsText.text);

        // Eleven digits are pressed against a limit of ten, so the final 9 must be dropped for the
        // call to match.
        foreach (var d in "00349512789") rule.ClickNumberBtn(d - '0');
        Assert.Equal("0034951278", inputText.text);
        rule.ClickCallBtn();

        Assert.Equal(["LevelComplete"], events.All);
        Assert.DoesNotContain(tw.Log, l => l.StartsWith("[error]"));
    }

    [Fact]
    public void A_number_longer_than_the_keypad_takes_is_logged_as_a_fault_of_the_scene()
    {
        rule.InputNumer = "0034951278";
        rule.Init();
        // maxDigits keeps its default of six here, so the last four presses are dropped and the
        // full number can't be entered.
        foreach (var d in "0034951278") rule.ClickNumberBtn(d - '0');

        Assert.Equal("003495", rule.Number);
        Assert.Contains("[error] MakeACall: L_Call asks for 10 digits but its keypad takes 6", tw.Log);
    }

    // "-" for the default groups.
    [Theory]
    [InlineData("538863", "-", "53-88-63")]
    [InlineData("12345", "-", "12-34-5")]
    [InlineData("1234", "-", "12-34")]
    [InlineData("12", "-", "12")]
    [InlineData("", "-", "")]
    [InlineData("0034951278", "4,3", "0034-951-278")]
    [InlineData("0034951278", "4,3,3", "0034-951-278")]   // no dash at the very end
    [InlineData("12345", "3", "123-45")]
    [InlineData("12345", "", "12345")]
    [InlineData("12345", "0,2", "12345")]
    public void The_hint_splits_the_number_into_its_groups_from_the_left(string number, string groups, string hint)
        => Assert.Equal(hint, groups == "-"
            ? MakeACall.Grouped(number)
            : MakeACall.Grouped(number, groups.Split(',', StringSplitOptions.RemoveEmptyEntries).Select(int.Parse).ToList()));
}
