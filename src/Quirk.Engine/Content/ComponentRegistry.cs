using System.Reflection;
using Quirk.Engine.Core;

namespace Quirk.Engine.Content;

/// <summary>
/// Component and data asset classes by their bare class name, for templates and for anything that
/// creates components by name. Also collects the start-up hooks of the registered assemblies.
/// </summary>
public static class ComponentRegistry
{
    private static readonly object Gate = new();
    private static readonly Dictionary<string, Type> ByName = new(StringComparer.Ordinal);
    private static readonly HashSet<string> Ambiguous = new(StringComparer.Ordinal);
    private static readonly HashSet<Assembly> Assemblies = new();
    private static readonly List<Action> Hooks = new();

    static ComponentRegistry() => Register(typeof(ComponentRegistry).Assembly);

    public static void Register(Assembly assembly)
    {
        lock (Gate)
        {
            if (!Assemblies.Add(assembly)) return;
            foreach (var t in SafeTypes(assembly))
            {
                if (t.IsClass && !t.IsAbstract && !t.IsGenericTypeDefinition && (typeof(Component).IsAssignableFrom(t) || typeof(DataAsset).IsAssignableFrom(t)))
                {
                    AddName(t.Name, t);
                    if (t.FullName is not null) AddName(t.FullName, t);
                }
                foreach (var m in t.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (m.IsDefined(typeof(AfterFirstSceneLoadAttribute)) && m.GetParameters().Length == 0)
                        Hooks.Add(m.CreateDelegate<Action>());
                }
            }
        }
    }

    private static IEnumerable<Type> SafeTypes(Assembly a)
    {
        try { return a.GetTypes(); }
        catch (ReflectionTypeLoadException e) { return e.Types.Where(t => t is not null)!; }
    }

    private static void AddName(string name, Type t)
    {
        if (ByName.TryGetValue(name, out var existing) && existing != t) Ambiguous.Add(name);
        else ByName[name] = t;
    }

    /// <summary>The class of this name, or null; throws when two registered classes share the bare name.</summary>
    public static Type? Find(string name)
    {
        lock (Gate)
        {
            if (Ambiguous.Contains(name)) throw new InvalidOperationException($"class name {name} is ambiguous; write its full name");
            return ByName.GetValueOrDefault(name);
        }
    }

    public static IReadOnlyList<Action> StartupHooks
    {
        get
        {
            lock (Gate) return Hooks.ToArray();
        }
    }
}
