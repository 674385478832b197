using Quirk.Engine.Content;
using Quirk.Engine.Tests.Content.Model;

namespace Quirk.Engine.Tests.Content;

public static class Fixtures
{
    /// <summary>The small content folder the content tests load.</summary>
    public static string Root => Path.Combine(AppContext.BaseDirectory, "Content", "Fixtures");

    /// <summary>Makes the test components known to templates.</summary>
    public static void RegisterModel() => ComponentRegistry.Register(typeof(AllFields).Assembly);
}
