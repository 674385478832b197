namespace Quirk.Game.Input;

/// <summary>Makes an object clickable; it needs a 2D collider on the "ClickTrigger" layer.</summary>
public class ClickTrigger : Behaviour, IClick
{
    /// <summary>Whether this object is a right answer, for the rules that receive the click.</summary>
    public bool correct;

    public void OnClick() => ClickTriggerListener.Action_OnClick?.Invoke(this);
}
