/*
 * Two names for testing enum fields; Calm is 0, the value of an unset field.
 */
namespace Quirk.Engine.Tests.Content.Model;

public enum Mood
{
    Calm,
    Angry,
}
