namespace Quirk.Game.Data;

public static partial class JSONTool
{
    /// <summary>A list wrapped in an object, for writers that want an object at the top.</summary>
    public sealed class Serialization<T>
    {
        public List<T> target = new();

        public Serialization()
        {
        }

        public Serialization(List<T> target) => this.target = target;

        public List<T> ToList() => target;
    }
}
