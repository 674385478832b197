/*
 * Puts a Question and a list of strings one level deeper inside another object.
 */
namespace Quirk.Engine.Tests.Content.Model;

public sealed class Nested
{
    public Question inner = new();
    public List<string> tags = new();
}
