using System.Diagnostics.CodeAnalysis;

namespace Quirk.Engine.Core;

/// <summary>Base of everything that lives in a world: scene objects and their components.</summary>
public abstract class EngineObject
{
    private string name = "";

    public string Name
    {
        get => name;
        set => name = value ?? "";
    }

    /// <summary>True from the moment <see cref="Destroy(EngineObject?)"/> is called on this object or an ancestor.</summary>
    public bool IsDestroyed { get; internal set; }

    public static bool Alive([NotNullWhen(true)] EngineObject? x) => x is not null && !x.IsDestroyed;

    public static void Destroy(EngineObject? obj) => World.Current.Destroy(obj);

    public static void Destroy(EngineObject? obj, float delaySeconds) => World.Current.Destroy(obj, delaySeconds);

    /// <summary>Deep copy of a template asset or of a live object; the copy wakes at once when it is active.</summary>
    public static T Instantiate<T>(T original, Transform? parent = null) where T : EngineObject
        => World.Current.Instantiate(original, parent);

    public static void KeepAcrossLoads(EngineObject obj) => World.Current.KeepAcrossLoads(obj);

    public static T? FindObjectOfType<T>() where T : class => World.Current.FindObjectOfType<T>();

    public static List<T> FindObjectsOfType<T>() where T : class => World.Current.FindObjectsOfType<T>();

    public override string ToString() => Name;
}
