using System.Collections;
using System.Globalization;
using Quirk.Engine.Animations;
using Quirk.Engine.InputSystem;
using Quirk.Game.App;
using Quirk.Game.Input;
using Quirk.Game.Levels;

namespace Quirk.Game.Rules.Story;

/// <summary>
/// A staged story chapter: an opening scene waits for its start button; then a scene waits for a
/// tap and offers answers, of which a wrong one fails the chapter (the answers stay for another
/// go); the right one leads to a scene where the doubtful character is dressed in the outfit the
/// player picks, and the chapter completes 1.5 s later. The pick is kept in <see cref="ChapterId"/>;
/// with <see cref="SameChoiceFails"/> the one kept (an earlier pick) cannot be picked again.
/// </summary>
public sealed class BP_Chapter1 : IRule
{
    private static readonly Func<bool> Pressed = static () => PlayerInput.GetMouseButtonDown(0) && !InputUnified.PressStartedOnUI;

    /// <summary>[0] the answer scene, [1] the outfit scene, [2] the opening scene.</summary>
    public List<SceneObject> Scences = new();

    /// <summary>[0] the answers, [1] the outfits (with the "ChooseCloth" clips), [2] the opening panel with the start button.</summary>
    public List<SceneObject> UIPanel = new();

    /// <summary>[0] the character as first seen ("Doubt"), [n] in outfit n ("Happer").</summary>
    public List<SceneObject> Character = new();

    public Image? barImage;

    /// <summary>True while the answers wait for the right one.</summary>
    [NotAuthored] public bool OptionIsEnable;

    /// <summary>The outfit shown; kept from one run of the chapter to the next.</summary>
    public new int ChapterId;

    [NotAuthored] public bool isChoose;

    /// <summary>
    /// When set, picking the outfit kept in <see cref="ChapterId"/> (an earlier pick: authored, or
    /// made by a button that also presses start) fails the chapter instead of taking the outfit off;
    /// the pick stays kept and the outfits stay offered. The outfit scene then opens on the
    /// character as first seen, whatever an earlier pick showed.
    /// </summary>
    public bool SameChoiceFails;

    /// <summary>What the failure notice says when the kept pick is picked again (a wrong answer says <see cref="IRule.failReason"/>).</summary>
    public string samePickReason = DefaultFailReason;

    protected override void Start()
    {
        SetAll(Scences, false);
        Set(Scences, 2, true);
        SetAll(UIPanel, false);
        Set(UIPanel, 2, true);
    }

    protected override void OnDisable() => ActionTool.A_GamePause -= Pause;

    public void ClickStart() => StartSequence(IE_Process());

    public void ClickOption(bool IsTrue) => StartSequence(Delay(IsTrue));

    public IEnumerator IE_Process()
    {
        ActionTool.A_GamePause += Pause;
        SetAll(Scences, false);
        Set(Scences, 0, true);
        SetAll(UIPanel, false);
        yield return Wait.Seconds(0.5f);
        yield return Wait.Until(Pressed);
        Set(UIPanel, 0, true);
        OptionIsEnable = true;
        yield return Wait.Until(() => !OptionIsEnable);
        Set(Scences, 0, false);
        Set(Scences, 1, true);
        Set(UIPanel, 1, true);
        if (SameChoiceFails)
        {
            SetAll(Character, false);
            Set(Character, 0, true);
        }
        Trigger(Character, 0, "Doubt");
        isChoose = false;
        yield return Wait.Until(() => isChoose);
        Complete(1.5f, null);
        ActionTool.A_GamePause -= Pause;
        yield return Wait.Frame;
    }

    public IEnumerator Delay(bool _option)
    {
        pause = true;
        yield return Wait.Seconds(0.5f);
        if (_option)
        {
            OptionIsEnable = false;
            Set(UIPanel, 0, false);
            yield break;
        }
        Failed(0);
        pause = true;
    }

    public void ChooseChapter(int _ChapterId)
    {
        if (isChoose) return;
        if (SameChoiceFails && _ChapterId == ChapterId && ChapterId != 0)
        {
            pause = true;
            Failed(0, samePickReason);
            return;
        }
        ChapterId = _ChapterId == ChapterId ? 0 : _ChapterId;
        SetAll(Character, false);
        if (UIPanel.Count > 1) UIPanel[1].GetComponentInChildren<Animation>()?.Play("ChooseCloth" + _ChapterId.ToString(CultureInfo.InvariantCulture));
        Set(Character, ChapterId, true);
        Trigger(Character, ChapterId, "Happer");
        isChoose = true;
    }

    public override void Reset() => Log.Plain("重置");

    /// <summary>Skipped: the staging stops where it is and the chapter completes as after the outfit.</summary>
    public override void Skip()
    {
        StopAllSequences();
        ActionTool.A_GamePause -= Pause;
        pause = false;
        OptionIsEnable = false;
        isChoose = true;
        Complete(1.5f, null);
    }

    internal static void SetAll(List<SceneObject> objects, bool active)
    {
        foreach (var o in objects) o?.SetActive(active);
    }

    internal static void Set(List<SceneObject> objects, int index, bool active)
    {
        if (index < objects.Count) objects[index]?.SetActive(active);
        else Log.Error($"no scene object {index} in a list of {objects.Count}");
    }

    private static void Trigger(List<SceneObject> characters, int index, string trigger)
    {
        if (index < characters.Count) characters[index]?.GetComponentInChildren<Animator>()?.SetTrigger(trigger);
    }
}
