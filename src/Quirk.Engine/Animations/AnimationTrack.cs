namespace Quirk.Engine.Animations;

/// <summary>One animated property of one object of a clip, as linear keys.</summary>
public sealed class AnimationTrack
{
    /// <summary>The object, as a child path from the animated object; empty for the object itself.</summary>
    public string path = "";

    public AnimatedProperty property;

    /// <summary>Each key is [time, values...], times in seconds and in increasing order.</summary>
    public List<float[]> keys = new();

    /// <summary>How many values each key carries besides its time: the fewest and the most.</summary>
    internal (int Min, int Max) Arity => property switch
    {
        AnimatedProperty.Position or AnimatedProperty.Scale => (2, 3),
        AnimatedProperty.Color => (3, 4),
        _ => (1, 1),
    };

    /// <summary>The values at a time: linear between keys, the first or last key outside them; stepped for the active flag.</summary>
    internal void Evaluate(float time, Span<float> values)
    {
        var first = keys[0];
        var n = first.Length - 1;
        if (keys.Count == 1 || time <= first[0])
        {
            Copy(first, values, n);
            return;
        }
        var last = keys[^1];
        if (time >= last[0])
        {
            Copy(last, values, n);
            return;
        }
        var i = 1;
        while (keys[i][0] < time) i++;
        var a = keys[i - 1];
        var b = keys[i];
        if (property == AnimatedProperty.Active)
        {
            Copy(time >= b[0] ? b : a, values, n);
            return;
        }
        var span = b[0] - a[0];
        var t = span > 0 ? (time - a[0]) / span : 1f;
        for (var k = 0; k < n; k++) values[k] = a[k + 1] + (b[k + 1] - a[k + 1]) * t;
    }

    private static void Copy(float[] key, Span<float> values, int n)
    {
        for (var k = 0; k < n; k++) values[k] = key[k + 1];
    }
}
