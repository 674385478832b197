namespace Quirk.Game.Platform;

/// <summary>The publisher's plug-in kit (ads, analytics, consent and rate-us dialogs); nothing to set up on desktop.</summary>
public static class PublisherKit
{
    public static void Setup()
    {
    }
}
