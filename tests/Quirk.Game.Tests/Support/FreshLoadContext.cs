using System.Reflection;
using System.Runtime.Loader;

namespace Quirk.Game.Tests.Support;

/// <summary>
/// A load context with its own copy of the engine, the game and these tests: their static fields
/// start there as a fresh process has them, whatever the tests in this process have done.
/// Everything else (the runtime, the libraries) is shared with the tests.
/// </summary>
public sealed class FreshLoadContext() : AssemblyLoadContext("fresh game")
{
    private static readonly string[] Own = ["Quirk.Engine", "Quirk.Game", "Quirk.Testing", typeof(FreshLoadContext).Assembly.GetName().Name!];

    /// <summary>This context's copy of <paramref name="type"/>, a type of the engine, the game or these tests.</summary>
    public Type Copy(Type type)
        => LoadFromAssemblyName(type.Assembly.GetName()).GetType(type.FullName!, throwOnError: true)!;

    protected override Assembly? Load(AssemblyName name)
        => Own.Contains(name.Name) ? LoadFromAssemblyPath(Path.Combine(AppContext.BaseDirectory, name.Name + ".dll")) : null;
}
