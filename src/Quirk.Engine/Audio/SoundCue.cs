namespace Quirk.Engine.Audio;

/// <summary>One sound the game started, at a time of game time: what a sound log records.</summary>
public readonly record struct SoundCue(string Name, double Time);
