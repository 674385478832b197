using Quirk.Engine.Core;
using Quirk.Engine.InputSystem;

namespace Quirk.Desktop.Tests.Support;

/// <summary>Records, frame by frame, the input events the world hands to components.</summary>
public sealed class InputProbe : Behaviour
{
    public static readonly List<(int Frame, PointerEvent Event)> Seen = new();

    protected override void Update()
    {
        foreach (var e in World.Current.InputQueue.Events) Seen.Add((Time.FrameCount, e));
    }
}
