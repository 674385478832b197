/*
 * Marks a UI object's language, by which InternationalizeUI shows or hides it.
 */
namespace Quirk.Game.Data;

public enum LanguageType
{
    Chinese = 0,
    English = 1,
}
