/*
 * Turns a playback time into a pose on live objects from key-framed tracks. OnLoaded checks the
 * tracks and settles the name and length; Sample and Apply then rely on those checks and read key
 * widths without testing them again. AnimationState resolves each track's path to a Transform and
 * passes the array to Sample, which evaluates track i and hands its values to Apply for
 * targets[i]. The playback time lives in AnimationState, not here.
 */
using System.Numerics;
using Quirk.Engine.Core;
using Quirk.Engine.Rendering;

namespace Quirk.Engine.Animations;

/// <summary>A named, key-framed animation of an object and its children, loaded from content.</summary>
public sealed class AnimationClip : DataAsset
{
    /// <summary>The name clips are played by; the file's name when not given.</summary>
    public string name = "";

    /// <summary>Seconds; the last key's time when not given.</summary>
    public float length;

    public ClipWrapMode wrapMode = ClipWrapMode.Once;

    public List<AnimationTrack> tracks = new();

    public string Name => name;

    public float Length => length;

    protected internal override void OnLoaded()
    {
        // "ui/fade" gives "fade"; without a slash LastIndexOf returns -1, so the slice starts at 0
        // and keeps the whole path.
        if (string.IsNullOrEmpty(name)) name = ResourcePath.Length > 0 ? ResourcePath[(ResourcePath.LastIndexOf('/') + 1)..] : "clip";
        var last = 0f;
        for (var i = 0; i < tracks.Count; i++)
        {
            var track = tracks[i];
            var (min, max) = track.Arity;
            if (track.keys.Count == 0) throw new InvalidOperationException($"tracks[{i}] ({track.property}) has no keys");
            // Negative infinity lets the first key have any time; after it, equal times pass and
            // only a step back throws.
            var previous = float.NegativeInfinity;
            var width = track.keys[0].Length;
            foreach (var key in track.keys)
            {
                var values = key.Length - 1;
                if (values < min || values > max)
                    throw new InvalidOperationException($"tracks[{i}] ({track.property}): a key is [time, {Expect(min, max)}], not {key.Length} numbers");
                // Apply takes the value count from the first key alone, so a mixed track would be
                // read wrongly.
                if (key.Length != width) throw new InvalidOperationException($"tracks[{i}] ({track.property}): every key needs the same number of values");
                if (key[0] < previous) throw new InvalidOperationException($"tracks[{i}] ({track.property}): key times must not decrease");
                previous = key[0];
            }
            // Keys are in order, so previous is now this track's latest time. With no tracks, last
            // stays 0.
            last = MathF.Max(last, previous);
        }
        if (length < 0) throw new InvalidOperationException("length must not be negative");
        if (length == 0) length = last;
    }

    private static string Expect(int min, int max) => min == max ? $"{min} value{(min > 1 ? "s" : "")}" : $"{min} or {max} values";

    /// <summary>Puts the objects in the pose at <paramref name="time"/> seconds (wrapped for a looping clip).</summary>
    internal void Sample(float time, Transform?[] targets)
    {
        if (wrapMode == ClipWrapMode.Loop && length > 0)
        {
            // The remainder keeps the sign of time, so backward play needs the shift: with length
            // 2, -0.5 stays -0.5 and becomes 1.5.
            time %= length;
            if (time < 0) time += length;
        }
        // Four floats fit the widest value, r, g, b, a. The tracks share the buffer, so Apply must
        // read only as many as its track's keys hold.
        Span<float> v = stackalloc float[4];
        for (var i = 0; i < tracks.Count && i < targets.Length; i++)
        {
            var t = targets[i];
            if (t is null || t.IsDestroyed) continue;
            var track = tracks[i];
            track.Evaluate(time, v);
            Apply(t, track, v);
        }
    }

    private static void Apply(Transform t, AnimationTrack track, ReadOnlySpan<float> v)
    {
        // The first number of a key is its time, so [time, x, y] counts 2 and keeps the current z.
        var count = track.keys[0].Length - 1;
        switch (track.property)
        {
            case AnimatedProperty.PositionX: t.LocalPosition = t.LocalPosition with { X = v[0] }; break;
            case AnimatedProperty.PositionY: t.LocalPosition = t.LocalPosition with { Y = v[0] }; break;
            case AnimatedProperty.PositionZ: t.LocalPosition = t.LocalPosition with { Z = v[0] }; break;
            case AnimatedProperty.Position:
                t.LocalPosition = new Vector3(v[0], v[1], count > 2 ? v[2] : t.LocalPosition.Z);
                break;
            case AnimatedProperty.Rotation:
            {
                var e = t.LocalEulerAngles;
                // Without x or y tilt the rotation is built from z alone; otherwise both angles
                // are carried over.
                t.LocalRotation = e.X == 0 && e.Y == 0 ? EulerMath.FromZ(v[0]) : EulerMath.FromEuler(e with { Z = v[0] });
                break;
            }
            case AnimatedProperty.RotationX: t.LocalEulerAngles = t.LocalEulerAngles with { X = v[0] }; break;
            case AnimatedProperty.RotationY: t.LocalEulerAngles = t.LocalEulerAngles with { Y = v[0] }; break;
            case AnimatedProperty.Scale:
                t.LocalScale = new Vector3(v[0], v[1], count > 2 ? v[2] : t.LocalScale.Z);
                break;
            case AnimatedProperty.ScaleX: t.LocalScale = t.LocalScale with { X = v[0] }; break;
            case AnimatedProperty.ScaleY: t.LocalScale = t.LocalScale with { Y = v[0] }; break;
            case AnimatedProperty.Color:
                if (t.SceneObject.GetComponent<IColorTarget>() is { } target)
                    target.Color = new Color(v[0], v[1], v[2], count > 3 ? v[3] : target.Color.A);
                break;
            case AnimatedProperty.Alpha:
                if (t.SceneObject.GetComponent<IColorTarget>() is { } faded) faded.Color = faded.Color with { A = v[0] };
                break;
            case AnimatedProperty.Active:
                // Animation.Step tests IsActiveAndEnabled after each state, so hiding the
                // animation's own object ends that step early.
                t.SceneObject.SetActive(v[0] >= 0.5f);
                break;
        }
    }
}
