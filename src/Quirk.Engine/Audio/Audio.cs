/*
 * Forwards to the current world's AudioSystem, looked up on each call; without a current world
 * nothing happens.
 */
using Quirk.Engine.Core;

namespace Quirk.Engine.Audio;

/// <summary>The current world's sounds.</summary>
public static class Audio
{
    private static AudioSystem? S => World.CurrentOrNull?.Audio;

    public static void Play(string name) => S?.Play(name);

    public static void Hold(string name) => S?.Hold(name);

    public static void PlayMusic(string? name) => S?.PlayMusic(name);
}
