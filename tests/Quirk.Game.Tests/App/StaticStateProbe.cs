using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Runtime.CompilerServices;
using Quirk.Engine.Core;
using Quirk.Game.Autoplay;
using Quirk.Game.Tests.Support;

namespace Quirk.Game.Tests.App;

/// <summary>
/// Run in a <see cref="FreshLoadContext"/>: notes every static field of the game and the engine as
/// it first stands, plays every level with the services on (failing each chapter that can fail
/// once, watching the victory videos), resets the game's static state, and notes the fields again.
/// </summary>
public static class StaticStateProbe
{
    /// <summary>One line a field: its name, its first value and its value after the reset, tab-separated.</summary>
    public static string[] PlayAndReset()
    {
        var fields = StaticFields(typeof(QuirkGame).Assembly, typeof(World).Assembly);
        var first = fields.Select(f => Describe(f.GetValue(null))).ToArray();
        using (var tw = new GameTestWorld(services: true))
        {
            var player = Autoplayer.Start(tw.World, new AutoplayOptions { Levels = ContentLevels.Ids.Count, Mistakes = true, Video = true });
            tw.World.Boot("Logo");
            if (!tw.StepUntil(() => tw.World.QuitRequested, maxSeconds: 3600f) || player.StoppedBecause != "done" || player.Failures == 0)
                throw new InvalidOperationException("the game was not played through: " + string.Join("\n", tw.Log.TakeLast(20)));
        }
        QuirkGame.ResetStatics();
        return fields.Select((f, i) => $"{Name(f)}\t{first[i]}\t{Describe(f.GetValue(null))}").ToArray();
    }

    /// <summary>The static fields that are not constants, of every type (and every generic base made of one) in <paramref name="assemblies"/>, their types initialised.</summary>
    private static List<FieldInfo> StaticFields(params Assembly[] assemblies)
    {
        var types = new HashSet<Type>();
        foreach (var t in assemblies.SelectMany(a => a.GetTypes()))
        {
            // The compiler's own holders (lambda caches, iterator state) are not state of the game.
            if (t.IsDefined(typeof(CompilerGeneratedAttribute), false)) continue;
            if (!t.ContainsGenericParameters) types.Add(t);
            for (var b = t.BaseType; b is not null; b = b.BaseType)
                if (b.IsConstructedGenericType && !b.ContainsGenericParameters && assemblies.Contains(b.Assembly)) types.Add(b);
        }
        foreach (var t in types) RuntimeHelpers.RunClassConstructor(t.TypeHandle);
        return types
            .SelectMany(t => t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            .Where(f => !f.IsLiteral)
            .OrderBy(Name, StringComparer.Ordinal)
            .ToList();
    }

    /// <summary>"Type.field", with an automatic property's backing field named after the property.</summary>
    private static string Name(FieldInfo f) => TypeName(f.DeclaringType!) + "." + FieldName(f);

    private static string FieldName(FieldInfo f) => f.Name.StartsWith('<') && f.Name.Contains(">k__BackingField") ? f.Name[1..f.Name.IndexOf('>')] : f.Name;

    private static string TypeName(Type t)
        => t.IsGenericType ? t.Name[..t.Name.IndexOf('`')] + "<" + string.Join(",", t.GetGenericArguments().Select(TypeName)) + ">" : t.Name;

    /// <summary>
    /// A value as the comparison sees it: plain values as they are, hooks by their handler count,
    /// collections by their size, game objects only as being there, and the game's own holders of
    /// values by their fields, one level deep; anything else by its type.
    /// </summary>
    private static string Describe(object? v, int depth = 0)
    {
        switch (v)
        {
            case null: return "null";
            case string s: return '"' + s + '"';
            case Delegate d: return $"hook x{d.GetInvocationList().Length}";
            case Type t: return TypeName(t);
        }
        var type = v.GetType();
        if (type.IsPrimitive || type.IsEnum || v is decimal or DateTime or TimeSpan) return Convert.ToString(v, CultureInfo.InvariantCulture)!;
        if (v is ICollection c) return $"{TypeName(type)} of {c.Count}";
        if (type.GetProperty("Count", BindingFlags.Public | BindingFlags.Instance) is { PropertyType.Name: nameof(Int32) } count && count.GetIndexParameters().Length == 0)
            return $"{TypeName(type)} of {count.GetValue(v)}";
        var ours = type.Assembly == typeof(QuirkGame).Assembly || type.Assembly == typeof(World).Assembly;
        if (!ours || depth > 0 || v is EngineObject) return TypeName(type);
        var fields = type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
        return TypeName(type) + " { " + string.Join(", ", fields.Select(f => FieldName(f) + " = " + Describe(f.GetValue(v), depth + 1))) + " }";
    }
}
