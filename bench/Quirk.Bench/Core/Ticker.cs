using System.Collections;
using System.Numerics;
using Quirk.Engine.Core;
using Quirk.Engine.Sequences;

namespace Quirk.Bench.Core;

/// <summary>A behaviour that runs one endless sequence: a little work, then a frame's wait.</summary>
public sealed class Ticker : Behaviour
{
    public float speed = 1f;
    private float travelled;

    protected internal override void Start() => StartSequence(Run());

    private IEnumerator Run()
    {
        while (true)
        {
            travelled += speed * Time.DeltaTime;
            Transform.LocalPosition = new Vector3(MathF.Sin(travelled), MathF.Cos(travelled), 0f);
            yield return Wait.Frame;
        }
    }
}
