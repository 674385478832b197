namespace Quirk.Server.Api;

/// <summary>What a handler leaves for the request log.</summary>
public static class RequestLogKeys
{
    /// <summary>The fingerprint of the device or account a request was about.</summary>
    public const string Id = "quirk.log.id";

    public static void Note(HttpContext ctx, string? id)
    {
        if (!string.IsNullOrEmpty(id)) ctx.Items[Id] = Ids.Fingerprint(id);
    }
}
