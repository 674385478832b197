/*
 * Turns a call stored as data into a public instance method and runs it by reflection. Problem and
 * Invoke follow the same steps: ReceiverType turns the class name into a type, the target supplies
 * the component of that type, and FindMethod picks the method by the argument kind. Problem
 * returns the first step that fails as text, while Invoke throws an InvalidOperationException.
 * Lookups by parameter type are kept in a static cache shared between calls; the receiver and the
 * argument are fetched anew each time.
 */
using System.Collections.Concurrent;
using System.Reflection;
using Quirk.Engine.Content;
using Quirk.Engine.Core;

namespace Quirk.Engine.UI;

/// <summary>
/// A call written in content: a method, by name, of a component (by class name) on a target
/// object, with at most one argument. Made by reflection each time the event fires.
/// </summary>
public sealed class PersistentCall
{
    /// <summary>Names the object itself as the receiver instead of one of its components.</summary>
    public const string ObjectReceiver = "SceneObject";

    /// <summary>
    /// Keyed by receiver type, method name and parameter type, with null for no parameter. A failed
    /// lookup is kept too, as a null value.
    /// </summary>
    private static readonly ConcurrentDictionary<(Type, string, Type?), MethodInfo?> Methods = new();

    public SceneObject? target;

    /// <summary>The receiving component's class name, or "SceneObject" for the object itself.</summary>
    public string component = "";

    public string method = "";

    /// <summary>
    /// Picks which of the argument fields below is passed; the rest are ignored.
    /// </summary>
    public PersistentArgument argument;

    public int intArgument;
    public float floatArgument;
    public string stringArgument = "";
    public bool boolArgument;
    public SceneObject? objectArgument;

    public override string ToString() => $"{target?.Name}.{component}.{method}";

    /// <summary>Why the call cannot be made on the tree as it is, or null when it can.</summary>
    public string? Problem(Type? eventArgument)
    {
        if (target is null) return "the call has no target";
        if (string.IsNullOrEmpty(method)) return "the call names no method";
        var receiverType = ReceiverType(out var problem);
        if (receiverType is null) return problem;
        if (receiverType != typeof(SceneObject) && target.GetComponent(receiverType) is null)
            return $"{target.Name} has no {component}";
        // Tested before FindMethod, because without an object AcceptsObject can only go by the
        // parameter's type.
        if (argument == PersistentArgument.Object && objectArgument is null) return "the call's object argument is not set";
        if (FindMethod(receiverType, eventArgument, out _) is null)
            return $"{component} has no public method {method} taking {Describe(eventArgument)}";
        return null;
    }

    /// <summary>Makes the call; <paramref name="eventValue"/> goes to a method that takes the event's value.</summary>
    internal void Invoke(Type? eventArgument, object? eventValue)
    {
        if (!EngineObject.Alive(target)) throw new InvalidOperationException($"the target of {method} is missing or destroyed");
        var receiverType = ReceiverType(out var problem) ?? throw new InvalidOperationException(problem);
        object receiver = receiverType == typeof(SceneObject)
            ? target
            : target.GetComponent(receiverType) ?? throw new InvalidOperationException($"{target.Name} has no {component}");
        // Searches the receiver's run-time type, which may derive from the type the name gave.
        var m = FindMethod(receiver.GetType(), eventArgument, out var usesEventValue)
                ?? throw new InvalidOperationException($"{component} has no public method {method} taking {Describe(eventArgument)}");
        // FindMethod returns methods with one parameter or none, so the first parameter settles
        // the whole list.
        object?[] args = m.GetParameters().Length == 0
            ? []
            : [usesEventValue ? eventValue : ArgumentFor(m.GetParameters()[0].ParameterType)];
        try
        {
            m.Invoke(receiver, args);
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            // Rethrows the method's own exception with its stack trace kept, so callers do not see
            // the reflection wrapper.
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerException).Throw();
        }
    }

    private Type? ReceiverType(out string? problem)
    {
        problem = null;
        if (component == ObjectReceiver || string.IsNullOrEmpty(component)) return typeof(SceneObject);
        Type? type = null;
        try
        {
            type = ComponentRegistry.Find(component);
        }
        catch (InvalidOperationException e)
        {
            // A failed registry lookup becomes text here, so Problem can return it and Invoke can
            // throw it.
            problem = e.Message;
            return null;
        }
        // A class the registry gives no type for can still be found by name among the target's own
        // components.
        type ??= target?.Components.FirstOrDefault(c => c.GetType().Name == component)?.GetType();
        if (type is null) problem = $"unknown class {component}";
        return type;
    }

    private MethodInfo? FindMethod(Type receiverType, Type? eventArgument, out bool usesEventValue)
    {
        usesEventValue = false;
        var fixedType = argument switch
        {
            PersistentArgument.Int => typeof(int),
            PersistentArgument.Float => typeof(float),
            PersistentArgument.String => typeof(string),
            PersistentArgument.Bool => typeof(bool),
            _ => null,
        };
        if (argument == PersistentArgument.Object) return ObjectMethod(receiverType);
        if (fixedType is not null) return Method(receiverType, method, fixedType);
        // With no authored argument, a parameterless method wins over one taking the event's
        // value: for a float event with both Foo() and Foo(float), Foo() runs.
        var none = Method(receiverType, method, null);
        if (none is not null || eventArgument is null) return none;
        usesEventValue = true;
        return Method(receiverType, method, eventArgument);
    }

    private MethodInfo? ObjectMethod(Type receiverType)
    {
        // Not cached, because the match depends on which components objectArgument has. The first
        // fitting overload is taken.
        foreach (var m in receiverType.GetMethods(BindingFlags.Instance | BindingFlags.Public))
        {
            if (m.Name != method) continue;
            var ps = m.GetParameters();
            if (ps.Length == 1 && AcceptsObject(ps[0].ParameterType)) return m;
        }
        return null;
    }

    private bool AcceptsObject(Type parameter)
    {
        if (parameter == typeof(SceneObject) || parameter == typeof(EngineObject) || parameter == typeof(object)) return true;
        if (objectArgument is null) return typeof(Component).IsAssignableFrom(parameter) || parameter.IsInterface;
        // Any other type fits when the object carries such a component, which ArgumentFor then
        // fetches.
        return objectArgument.GetComponent(parameter) is not null;
    }

    /// <summary>
    /// The object itself is tried before its components, so a parameter of type object gets the
    /// scene object.
    /// </summary>
    private object? ArgumentFor(Type parameter) => argument switch
    {
        PersistentArgument.Int => intArgument,
        PersistentArgument.Float => floatArgument,
        PersistentArgument.String => stringArgument,
        PersistentArgument.Bool => boolArgument,
        PersistentArgument.Object when parameter.IsInstanceOfType(objectArgument) => objectArgument,
        PersistentArgument.Object => objectArgument?.GetComponent(parameter),
        _ => null,
    };

    /// <summary>
    /// The default binder also accepts widening: an int argument finds Foo(float) when there is no
    /// Foo(int), and the value is converted on the call.
    /// </summary>
    private static MethodInfo? Method(Type type, string name, Type? parameter)
        => Methods.GetOrAdd((type, name, parameter), static key =>
            key.Item1.GetMethod(key.Item2, BindingFlags.Instance | BindingFlags.Public, key.Item3 is null ? Type.EmptyTypes : [key.Item3]));

    private string Describe(Type? eventArgument) => argument switch
    {
        PersistentArgument.None when eventArgument is not null => $"no argument or a {eventArgument.Name}",
        PersistentArgument.None => "no argument",
        PersistentArgument.Object => $"the object {objectArgument?.Name} or one of its components",
        PersistentArgument.Int => "an int",
        _ => $"a {argument.ToString().ToLowerInvariant()}",
    };
}
