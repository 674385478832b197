/*
 * Holds the state machine data that an Animator walks. OnLoaded rejects bad names and references,
 * fills in the default state and sorts the transitions. Animator then finds states by name and
 * takes the first transition that fits, so list order is priority.
 */
using Quirk.Engine.Core;

namespace Quirk.Engine.Animations;

/// <summary>The states and transitions an <see cref="Animator"/> runs, loaded from content.</summary>
public sealed class AnimatorController : DataAsset
{
    /// <summary>The state entered first; the first state when not given.</summary>
    public string defaultState = "";

    public List<AnimatorStateInfo> states = new();

    /// <summary>Tried in order: transitions from any state first, then those from the current state.</summary>
    public List<AnimatorTransition> transitions = new();

    /// <summary>
    /// Case-sensitive; null when nothing matches, on which Animator.Enter keeps its current state.
    /// </summary>
    public AnimatorStateInfo? FindState(string name)
    {
        foreach (var s in states)
            if (s.name == name) return s;
        return null;
    }

    protected internal override void OnLoaded()
    {
        if (states.Count == 0) throw new InvalidOperationException("a controller needs at least one state");
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var s in states)
        {
            if (string.IsNullOrEmpty(s.name)) throw new InvalidOperationException("every state needs a name");
            if (s.name == AnimatorTransition.AnyState) throw new InvalidOperationException($"\"{AnimatorTransition.AnyState}\" is kept for transitions from any state");
            if (!names.Add(s.name)) throw new InvalidOperationException($"state {s.name} is given twice");
        }
        if (string.IsNullOrEmpty(defaultState)) defaultState = states[0].name;
        else if (!names.Contains(defaultState)) throw new InvalidOperationException($"defaultState {defaultState} is not a state");
        // Indexes in the messages are authored positions, since sorting comes afterwards.
        for (var i = 0; i < transitions.Count; i++)
        {
            var t = transitions[i];
            if (t.from != AnimatorTransition.AnyState && !names.Contains(t.from)) throw new InvalidOperationException($"transitions[{i}]: from {t.from} is not a state");
            if (!names.Contains(t.to)) throw new InvalidOperationException($"transitions[{i}]: to {t.to} is not a state");
            // Without a trigger, exitTime 0 passes and -1 throws: with neither condition the
            // transition would be taken at once.
            if (string.IsNullOrEmpty(t.trigger) && t.exitTime < 0) throw new InvalidOperationException($"transitions[{i}]: needs a trigger or an exitTime");
            // On exit time alone it would also fire from its own target, restarting that state
            // again and again.
            if (string.IsNullOrEmpty(t.trigger) && t.from == AnimatorTransition.AnyState) throw new InvalidOperationException($"transitions[{i}]: a transition from any state needs a trigger");
        }
        // Transitions from any state come first.
        var any = transitions.Where(t => t.from == AnimatorTransition.AnyState).ToList();
        // Order within each group is kept: A to B, Any to C, B to A becomes Any to C, A to B, B to
        // A.
        transitions = [.. any, .. transitions.Where(t => t.from != AnimatorTransition.AnyState)];
    }
}
