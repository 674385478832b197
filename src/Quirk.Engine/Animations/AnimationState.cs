using Quirk.Engine.Core;

namespace Quirk.Engine.Animations;

/// <summary>How one clip plays on one <see cref="Animation"/>: its time and speed.</summary>
public sealed class AnimationState
{
    private Transform?[] targets = [];
    private int targetsVersion = -1;
    private Transform? targetsRoot;

    internal AnimationState(AnimationClip clip) => Clip = clip;

    public AnimationClip Clip { get; }

    public string Name => Clip.Name;

    public float Length => Clip.Length;

    /// <summary>Seconds since the start; a looping clip keeps counting past its length.</summary>
    public float Time { get; set; }

    /// <summary>Time over length: 0 the start, 1 the end of one pass.</summary>
    public float NormalizedTime
    {
        get => Length > 0 ? Time / Length : 0f;
        set => Time = value * Length;
    }

    /// <summary>1 plays at normal speed, 0 holds the pose (time can still be set by hand), negative plays backwards.</summary>
    public float Speed { get; set; } = 1f;

    public bool IsPlaying { get; internal set; }

    /// <summary>Advances by a frame and poses the objects; false when a clip played once has reached its end.</summary>
    internal bool Step(float dt, Transform root)
    {
        Time += dt * Speed;
        var ended = Clip.wrapMode == ClipWrapMode.Once
                    && ((Speed > 0 && Time >= Length) || (Speed < 0 && Time <= 0));
        if (ended) Time = Speed > 0 ? Length : 0f;
        Sample(root);
        return !ended;
    }

    internal void Sample(Transform root)
    {
        var version = root.SceneObject.World.HierarchyVersion;
        if (targetsVersion != version || targetsRoot != root)
        {
            var tracks = Clip.tracks;
            if (targets.Length != tracks.Count) targets = new Transform?[tracks.Count];
            for (var i = 0; i < tracks.Count; i++) targets[i] = root.Find(tracks[i].path);
            targetsVersion = version;
            targetsRoot = root;
        }
        Clip.Sample(Time, targets);
    }

    public override string ToString() => $"{Name} {Time:0.###}s{(IsPlaying ? " playing" : "")}";
}
