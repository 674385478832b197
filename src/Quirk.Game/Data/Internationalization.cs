namespace Quirk.Game.Data;

/// <summary>The language the game shows. There is no setting: it is always English.</summary>
public sealed class Internationalization : Behaviour
{
    public static LanguageType ReadLanguage() => LanguageType.English;
}
