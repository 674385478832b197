using Quirk.Engine.Core;

namespace Quirk.Bench.Core;

/// <summary>A component with the fields a game component carries: values, a list and references into its tree.</summary>
public sealed class Part : Behaviour
{
    public int index;
    public float weight = 1f;
    public string label = "";
    public List<int> steps = new();
    public SceneObject? root;
    public Transform? neighbour;
    public Tag? tag;
}
