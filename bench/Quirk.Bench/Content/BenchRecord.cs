/*
 * Gives BenchLink a nested plain object to carry, not a component.
 */
namespace Quirk.Bench.Content;

public sealed class BenchRecord
{
    public string text = "";
    public int answer;
}
