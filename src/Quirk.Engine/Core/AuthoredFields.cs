/*
 * Decides by reflection which fields of a class are authored and how a copy treats each one.
 * Collect gathers a type's fields once and wraps each in an AuthoredField, whose constructor calls
 * back into KindOf and ElementTypeOf; Of caches that array and Find indexes it by name. Cloner
 * walks the same arrays and picks by kind whether to copy, remap or share a value.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Quirk.Engine.Core;

/// <summary>
/// The fields of a class that content sets and copies carry: public instance fields, and
/// non-public ones marked <see cref="AuthoredAttribute"/>. Read-only fields, delegates and fields
/// marked <see cref="NotAuthoredAttribute"/> are left out.
/// </summary>
public static class AuthoredFields
{
    private static readonly ConcurrentDictionary<Type, AuthoredField[]> Cache = new();
    private static readonly ConcurrentDictionary<Type, Dictionary<string, AuthoredField>> ByName = new();

    /// <summary>
    /// Returns the cached array itself, so a caller that changed it would change it for all later
    /// callers.
    /// </summary>
    public static AuthoredField[] Of(Type type) => Cache.GetOrAdd(type, Collect);

    public static AuthoredField? Find(Type type, string name)
    {
        var map = ByName.GetOrAdd(type, t =>
        {
            var d = new Dictionary<string, AuthoredField>(StringComparer.Ordinal);
            // Fields come base class first, so when a derived class redeclares a name, TryAdd
            // keeps the base one.
            foreach (var f in Of(t)) d.TryAdd(f.Name, f);
            return d;
        });
        return map.GetValueOrDefault(name);
    }

    private static AuthoredField[] Collect(Type type)
    {
        var chain = new List<Type>();
        for (var t = type; t is not null && t != typeof(object) && t != typeof(Component) && t != typeof(Behaviour) && t != typeof(EngineObject) && t != typeof(Asset) && t != typeof(DataAsset); t = t.BaseType)
            chain.Add(t);
        chain.Reverse();
        var list = new List<AuthoredField>();
        foreach (var t in chain)
        {
            // DeclaredOnly at each level also reaches private fields of base classes, which a
            // single query on the derived type would omit.
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsInitOnly || f.IsLiteral) continue;
                // Skips the backing fields of auto-properties.
                if (f.IsDefined(typeof(CompilerGeneratedAttribute))) continue;
                if (f.IsDefined(typeof(NotAuthoredAttribute))) continue;
                if (typeof(Delegate).IsAssignableFrom(f.FieldType)) continue;
                var authored = f.IsPublic || f.IsDefined(typeof(AuthoredAttribute));
                if (!authored) continue;
                list.Add(new AuthoredField(f));
            }
        }
        return list.ToArray();
    }

    /// <summary>
    /// The first match wins, so order matters: IList&lt;int&gt; is an interface and becomes
    /// Reference, List&lt;int&gt; becomes List, and Dictionary&lt;string, int&gt; falls through to
    /// Record.
    /// </summary>
    public static FieldKind KindOf(Type t)
    {
        if (t.IsValueType || t == typeof(string)) return FieldKind.Value;
        if (typeof(SceneObject).IsAssignableFrom(t) || typeof(Component).IsAssignableFrom(t)) return FieldKind.Reference;
        if (t.IsInterface) return FieldKind.Reference;
        if (typeof(Asset).IsAssignableFrom(t)) return FieldKind.Shared;
        if (t.IsArray || (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))) return FieldKind.List;
        if (t == typeof(object) || typeof(Delegate).IsAssignableFrom(t) || typeof(EngineObject).IsAssignableFrom(t)) return FieldKind.Shared;
        if (typeof(Content.ITemplateList).IsAssignableFrom(t)) return FieldKind.Shared;
        return FieldKind.Record;
    }

    /// <summary>
    /// Expects a type that KindOf calls List: int[] gives int, List&lt;string&gt; gives string.
    /// </summary>
    public static Type ElementTypeOf(Type listType)
        => listType.IsArray ? listType.GetElementType()! : listType.GetGenericArguments()[0];

    public static bool IsVector(Type t) => t == typeof(Vector2) || t == typeof(Vector3) || t == typeof(Vector4);
}
