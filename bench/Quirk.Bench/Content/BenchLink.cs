using Quirk.Engine.Core;

namespace Quirk.Bench.Content;

/// <summary>A component with the kinds of fields game components carry.</summary>
public sealed class BenchLink : Behaviour
{
    public int count;
    public float speed;
    public string label = "";
    public SceneObject? target;
    public Transform? parentTransform;
    public List<int> values = new();
    public BenchRecord record = new();
}
