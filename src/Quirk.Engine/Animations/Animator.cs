using Quirk.Engine.Core;

namespace Quirk.Engine.Animations;

/// <summary>
/// Runs a state machine of clips from an <see cref="AnimatorController"/>. Triggers stay set until a
/// transition takes them. Evaluated once a frame after Update: at most one transition a frame,
/// then the current state's clip is posed.
/// </summary>
public sealed class Animator : Behaviour
{
    public AnimatorController? controller;

    /// <summary>Multiplies the speed of every state.</summary>
    public float speed = 1f;

    private readonly HashSet<string> triggers = new(StringComparer.Ordinal);
    private AnimatorStateInfo? current;
    private AnimationState? playing;

    /// <summary>The current state's name, or an empty text before the controller has started.</summary>
    public string CurrentStateName => current?.name ?? "";

    /// <summary>How far the current state's clip has played: 1 is one pass.</summary>
    public float NormalizedTime => playing?.NormalizedTime ?? 0f;

    public bool IsInState(string name) => current?.name == name;

    public void SetTrigger(string name) => triggers.Add(name);

    public void ResetTrigger(string name) => triggers.Remove(name);

    public bool IsTriggerSet(string name) => triggers.Contains(name);

    /// <summary>Moves to the state at once; false when the controller has no such state.</summary>
    public bool Play(string stateName, float normalizedTime = 0f)
    {
        var state = controller?.FindState(stateName);
        if (state is null) return false;
        Enter(state);
        if (playing is not null) playing.NormalizedTime = normalizedTime;
        return true;
    }

    protected internal override void OnEnable()
    {
        World.Animations.Add(this);
        if (current is null && controller is not null) Enter(controller.FindState(controller.defaultState));
    }

    protected internal override void OnDisable() => World.Animations.Remove(this);

    internal void Step(float dt)
    {
        if (controller is null) return;
        if (current is null) Enter(controller.FindState(controller.defaultState));
        if (current is null) return;
        playing?.Step(dt * speed * current.speed, Transform);
        if (!IsActiveAndEnabled) return;
        var next = NextTransition();
        if (next is null) return;
        if (next.trigger.Length > 0) triggers.Remove(next.trigger);
        Enter(controller.FindState(next.to));
        playing?.Sample(Transform);
    }

    private AnimatorTransition? NextTransition()
    {
        foreach (var t in controller!.transitions)
        {
            if (t.from != AnimatorTransition.AnyState && t.from != current!.name) continue;
            if (t.trigger.Length > 0 && !triggers.Contains(t.trigger)) continue;
            if (t.exitTime >= 0 && NormalizedTime < t.exitTime) continue;
            return t;
        }
        return null;
    }

    private void Enter(AnimatorStateInfo? state)
    {
        if (state is null) return;
        current = state;
        playing = state.clip is null ? null : new AnimationState(state.clip) { IsPlaying = true };
    }
}
