/*
 * Plain object, not a component, that mixes simple values with a reference to a scene object.
 */
using System.Numerics;
using Quirk.Engine.Core;

namespace Quirk.Engine.Tests.Content.Model;

public sealed class Question
{
    public string text = "";
    public int answer;
    public Vector2 at;
    public SceneObject? marker;
}
