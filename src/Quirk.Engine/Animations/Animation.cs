using Quirk.Engine.Core;

namespace Quirk.Engine.Animations;

/// <summary>
/// Plays named clips on its object and children. Poses are set once a frame, after Update and the
/// tweens. Playing a clip stops the others.
/// </summary>
public sealed class Animation : Behaviour
{
    /// <summary>The clip played automatically and by <see cref="Play()"/>; the first of <see cref="clips"/> when unset.</summary>
    public AnimationClip? clip;

    public List<AnimationClip> clips = new();

    /// <summary>Plays the default clip whenever the component is enabled.</summary>
    public bool playAutomatically = true;

    private readonly Dictionary<string, AnimationState> states = new(StringComparer.Ordinal);

    /// <summary>Whether any clip is playing.</summary>
    public bool IsPlaying
    {
        get
        {
            foreach (var s in states.Values)
                if (s.IsPlaying) return true;
            return false;
        }
    }

    /// <summary>The state of the clip of this name, or null when there is none.</summary>
    public AnimationState? this[string name]
    {
        get
        {
            EnsureStates();
            return states.GetValueOrDefault(name);
        }
    }

    public IEnumerable<AnimationState> States
    {
        get
        {
            EnsureStates();
            return states.Values;
        }
    }

    public bool IsClipPlaying(string name) => this[name]?.IsPlaying == true;

    /// <summary>Plays the default clip; false when there is none.</summary>
    public bool Play()
    {
        var c = clip ?? (clips.Count > 0 ? clips[0] : null);
        return c is not null && Play(c.Name);
    }

    /// <summary>
    /// Plays the clip of this name from its start, or goes on with it when it is already playing,
    /// and stops the others. False (and nothing changes) when there is no such clip.
    /// </summary>
    public bool Play(string name)
    {
        var state = this[name];
        if (state is null) return false;
        foreach (var s in states.Values)
            if (s != state && s.IsPlaying) s.IsPlaying = false;
        if (!state.IsPlaying)
        {
            state.Time = state.Speed < 0 ? state.Length : 0f;
            state.IsPlaying = true;
        }
        return true;
    }

    /// <summary>Stops every clip and rewinds it; the pose stays as it is.</summary>
    public void Stop()
    {
        foreach (var s in States)
        {
            s.IsPlaying = false;
            s.Time = 0;
        }
    }

    public void Stop(string name)
    {
        var state = this[name];
        if (state is null) return;
        state.IsPlaying = false;
        state.Time = 0;
    }

    /// <summary>Adds a clip (replacing one of the same name).</summary>
    public void AddClip(AnimationClip newClip)
    {
        ArgumentNullException.ThrowIfNull(newClip);
        EnsureStates();
        if (!clips.Contains(newClip)) clips.Add(newClip);
        states[newClip.Name] = new AnimationState(newClip);
    }

    protected internal override void OnEnable()
    {
        World.Animations.Add(this);
        if (playAutomatically) Play();
    }

    protected internal override void OnDisable() => World.Animations.Remove(this);

    internal void Step(float dt)
    {
        foreach (var s in states.Values)
        {
            if (!s.IsPlaying) continue;
            if (!s.Step(dt, Transform))
            {
                s.IsPlaying = false;
                s.Time = 0f;
            }
            if (!IsActiveAndEnabled) return;
        }
    }

    private void EnsureStates()
    {
        if (clip is not null && !states.ContainsKey(clip.Name)) states[clip.Name] = new AnimationState(clip);
        foreach (var c in clips)
            if (c is not null && !states.ContainsKey(c.Name)) states[c.Name] = new AnimationState(c);
    }
}
