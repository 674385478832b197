namespace Quirk.Engine.Diagnostics;

/// <summary>Where one frame's wall time went, in milliseconds, as the host measured it.</summary>
public struct FrameTimes
{
    /// <summary>From this frame's start to the next one's: the pacing's wait included.</summary>
    public double Interval;

    /// <summary>The frame's own work: input, world step, render list, drawing and presenting.</summary>
    public double Busy;

    public double Step;
    public double RenderList;
    public double Drawing;
    public double Presenting;

    /// <summary>The frame was drawn and presented; a window frame that would draw what the screen already shows is not.</summary>
    public bool Drawn;
}
