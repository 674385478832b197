using Quirk.Engine.Content;

namespace Quirk.Game.Tests.Levels;

public static class LevelFixtures
{
    /// <summary>Two levels of probe rules (Alpha: three chapters, Beta: two), catalogue version 1.0, build 3.</summary>
    public static string Root => Path.Combine(AppContext.BaseDirectory, "Levels", "Fixtures");

    public static string Catalogue(string name) => Path.Combine(Root, "Catalogues", name);

    public static void Register() => ComponentRegistry.Register(typeof(ProbeRule).Assembly);
}
