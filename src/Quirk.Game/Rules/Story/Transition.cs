using System.Collections;
using Quirk.Engine.InputSystem;
using Quirk.Game.Input;
using Quirk.Game.Levels;

namespace Quirk.Game.Rules.Story;

/// <summary>A pause between chapters: after half a second, the next tap continues.</summary>
public sealed class Transition : IRule
{
    /// <summary>How long a tap is ignored after the chapter opens.</summary>
    public const float IgnoreTapsFor = 0.5f;

    protected override void OnEnable() => StartSequence(DelayJump());

    public IEnumerator DelayJump()
    {
        yield return Wait.Seconds(IgnoreTapsFor);
        // A tap on the screen's controls (the settings gear, a switch) is not a tap on the card.
        yield return Wait.Until(() => PlayerInput.GetMouseButtonDown(0) && !InputUnified.PressStartedOnUI);
        Complete(0, null);
        yield return Wait.Frame;
    }

    public override void Reset()
    {
    }
}
