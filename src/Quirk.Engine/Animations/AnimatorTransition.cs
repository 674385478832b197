namespace Quirk.Engine.Animations;

/// <summary>
/// A way from one state to another: when the trigger is set, and (or only) once the state has
/// played to <see cref="exitTime"/>. <see cref="from"/> "Any" leaves any state.
/// </summary>
public sealed class AnimatorTransition
{
    public const string AnyState = "Any";

    public string from = "";
    public string to = "";

    /// <summary>The trigger that takes it; empty when only the exit time does.</summary>
    public string trigger = "";

    /// <summary>Normalised time of the state from which the transition may be taken; negative for none.</summary>
    public float exitTime = -1f;
}
