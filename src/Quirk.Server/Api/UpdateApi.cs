using Quirk.Server.Hosting;

namespace Quirk.Server.Api;

/// <summary>The resource update folder: "bundle_list.json" and the files it lists, read from the update directory and never from outside it.</summary>
public static class UpdateApi
{
    public const string Route = "/gameupdate/quirk/resource/android/";

    public static void Map(IEndpointRouteBuilder app) => app.MapGet(Route + "{**path}", (string? path, ServerSettings settings) =>
    {
        var full = Resolve(settings.UpdateDir, path) ?? throw Refusal.Malformed("the path is not a file of the update folder");
        if (!File.Exists(full)) return Results.Text("""{"code":4004,"msg":"no such file","content":null}""", Envelope.ContentType, statusCode: StatusCodes.Status404NotFound);
        var type = full.EndsWith(".json", StringComparison.Ordinal) ? "application/json" : "application/octet-stream";
        return Results.File(full, type);
    });

    /// <summary>
    /// The full path of a file under <paramref name="root"/>, or null for a name that could leave it
    /// (or a hidden name). The path is followed part by part as the system follows it, so a link to
    /// a folder or to a file, anywhere along it, must land inside the folder.
    /// </summary>
    internal static string? Resolve(string root, string? relative)
    {
        if (string.IsNullOrEmpty(relative) || relative.Contains('\\') || relative.Contains('\0') || Path.IsPathRooted(relative)) return null;
        foreach (var segment in relative.Split('/'))
            if (segment.Length == 0 || segment.StartsWith('.')) return null;
        var rootReal = RealPath(Path.GetFullPath(root));
        var full = rootReal is null ? null : RealPath(Path.Combine(rootReal, relative));
        if (full is null || !full.StartsWith(rootReal!.TrimEnd('/') + "/", StringComparison.Ordinal)) return null;
        return full;
    }

    /// <summary>
    /// The absolute path with every link along it followed (a part that does not exist is taken as it
    /// stands); null for a path with too many links, as the system would refuse it.
    /// </summary>
    internal static string? RealPath(string path)
    {
        const int MaxLinks = 40;
        var links = 0;
        var current = "/";
        var parts = new LinkedList<string>(path.Split('/'));
        while (parts.First is { } first)
        {
            var part = first.Value;
            parts.RemoveFirst();
            if (part is "" or ".") continue;
            if (part == "..")
            {
                current = Path.GetDirectoryName(current) ?? "/";
                continue;
            }
            var next = Path.Join(current, part);
            string? target;
            try
            {
                target = new FileInfo(next).LinkTarget;
            }
            catch (IOException)
            {
                return null;
            }
            if (target is null)
            {
                current = next;
                continue;
            }
            if (++links > MaxLinks) return null;
            if (target.StartsWith('/')) current = "/";
            var rest = target.Split('/');
            for (var i = rest.Length - 1; i >= 0; i--) parts.AddFirst(rest[i]);
        }
        return current;
    }
}
