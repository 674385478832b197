using Quirk.Engine.Audio;

namespace Quirk.Game.Audio;

/// <summary>
/// The sound and music switches, kept in the preferences like the vibration switch: under "Sound"
/// and "Music" (the names of their switch objects), 1 on and 0 off, on when nothing is stored.
/// </summary>
public static class SoundSettings
{
    public const string SoundKey = "Sound";
    public const string MusicKey = "Music";

    public static bool SoundOn
    {
        get => IsOn(SoundKey);
        set => Store(SoundKey, value);
    }

    public static bool MusicOn
    {
        get => IsOn(MusicKey);
        set => Store(MusicKey, value);
    }

    /// <summary>A stored switch: on unless something other than 1 is stored.</summary>
    public static bool IsOn(string key) => !Prefs.HasKey(key) || Prefs.GetInt(key) == 1;

    /// <summary>Stores a switch, saves, and lets the world's audio follow.</summary>
    public static void Store(string key, bool on)
    {
        Prefs.SetInt(key, on ? 1 : 0);
        Prefs.Save();
        Apply();
    }

    /// <summary>Hands the stored switches to the world's audio.</summary>
    public static void Apply()
    {
        if (World.CurrentOrNull is not { } world) return;
        world.Audio.SoundOn = SoundOn;
        world.Audio.MusicOn = MusicOn;
    }

    public static AudioSystem? Current => World.CurrentOrNull?.Audio;
}
