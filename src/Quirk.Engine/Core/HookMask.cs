/*
 * Reflects over a component class and caches, per type, which hooks it redeclares below Component,
 * so the cost isn't paid for each instance; Component's constructor stores the result, and
 * Lifecycle reads it when it fills its lists and runs starts.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Quirk.Engine.Core;

/// <summary>Which per-frame hooks a component class overrides, so the world calls only those.</summary>
internal readonly struct HookMask
{
    public readonly bool Update;
    public readonly bool FixedUpdate;
    public readonly bool LateUpdate;
    public readonly bool Gui;
    public readonly bool Start;

    private HookMask(Type type)
    {
        Update = Overrides(type, "Update");
        FixedUpdate = Overrides(type, "FixedUpdate");
        LateUpdate = Overrides(type, "LateUpdate");
        Gui = Overrides(type, "OnGUI");
        Start = Overrides(type, "Start");
    }

    private static readonly ConcurrentDictionary<Type, HookMask> Cache = new();

    public static HookMask Of(Type type) => Cache.GetOrAdd(type, t => new HookMask(t));

    private static bool Overrides(Type type, string method)
    {
        // Type.EmptyTypes selects the parameterless overload, so an extra Update(int) in a class
        // neither counts as the hook nor makes the lookup ambiguous.
        var m = type.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        return m is not null && m.DeclaringType != typeof(Component);
    }
}
