/*
 * Turns calls with no argument, a number, a string, a bool or a component into strings in one
 * list, so order and arguments can be checked together.
 */
using Quirk.Engine.Core;
using Quirk.Engine.UI;

namespace Quirk.Engine.Tests.Content.Model;

/// <summary>Records the authored calls that reach it.</summary>
public sealed class CallCatcher : Behaviour
{
    public readonly List<string> calls = new();

    public void Hit() => calls.Add("hit");
    public void Count(int n) => calls.Add($"count {n}");
    public void Scale(float f) => calls.Add($"scale {f}");
    public void Say(string s) => calls.Add($"say {s}");
    public void Flag(bool b) => calls.Add($"flag {b}");
    /// <summary>
    /// An image is recorded by its object's name, as in "take Ok".
    /// </summary>
    public void Take(Image image) => calls.Add($"take {image.SceneObject.Name}");
}
