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

    /// <summary>The full path of a file under <paramref name="root"/>, or null for a name that could leave it (or a hidden name).</summary>
    internal static string? Resolve(string root, string? relative)
    {
        if (string.IsNullOrEmpty(relative) || relative.Contains('\\') || relative.Contains('\0') || Path.IsPathRooted(relative)) return null;
        foreach (var segment in relative.Split('/'))
            if (segment.Length == 0 || segment.StartsWith('.')) return null;
        var rootFull = Path.GetFullPath(root).TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar;
        var full = Path.GetFullPath(Path.Combine(rootFull, relative));
        if (!full.StartsWith(rootFull, StringComparison.Ordinal)) return null;
        // A link inside the folder must not lead out of it either.
        var file = new FileInfo(full);
        if (file.Exists && file.LinkTarget is not null)
        {
            var target = file.ResolveLinkTarget(returnFinalTarget: true)?.FullName;
            if (target is null || !target.StartsWith(rootFull, StringComparison.Ordinal)) return null;
        }
        return full;
    }
}
