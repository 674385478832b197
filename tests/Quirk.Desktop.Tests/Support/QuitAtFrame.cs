/*
 * Asks the application to quit once the frame count reaches frame.
 */
using Quirk.Engine.Core;

namespace Quirk.Desktop.Tests.Support;

public sealed class QuitAtFrame : Behaviour
{
    public int frame;

    protected override void Update()
    {
        if (Time.FrameCount >= frame) Application.Quit();
    }
}
