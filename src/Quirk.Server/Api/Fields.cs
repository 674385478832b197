/*
 * Puts form and query parameters behind one lookup delegate, so both pass the same checks. A
 * handler creates an instance with Form or Query, then asks for each field by name; a failed check
 * throws a Refusal.
 */
using Microsoft.Extensions.Primitives;

namespace Quirk.Server.Api;

/// <summary>The parameters of a request (its form body or its query), with length limits; a bad one is refused.</summary>
public sealed class Fields
{
    private readonly Func<string, StringValues> lookup;

    private Fields(Func<string, StringValues> lookup) => this.lookup = lookup;

    public static Fields Query(HttpRequest request) => new(k => request.Query[k]);

    public static async Task<Fields> Form(HttpRequest request, CancellationToken ct)
    {
        if (!request.HasFormContentType) throw Refusal.Malformed("expected a form body");
        var form = await request.ReadFormAsync(ct);
        return new Fields(k => form[k]);
    }

    /// <summary>
    /// An empty value counts as missing here, while Optional returns "" for it and null only for a
    /// field not sent.
    /// </summary>
    public string Required(string name, int maxLength)
        => Optional(name, maxLength) is { Length: > 0 } v ? v : throw Refusal.Malformed($"{name} is missing");

    public string? Optional(string name, int maxLength)
    {
        var values = lookup(name);
        if (values.Count == 0) return null;
        if (values.Count > 1) throw Refusal.Malformed($"{name} is given more than once");
        var v = values[0] ?? "";
        // The limit itself is allowed: with 16, a 16-character value passes and 17 is refused.
        if (v.Length > maxLength) throw new Refusal(StatusCodes.Status400BadRequest, ErrorCodes.TooLong, $"{name} is longer than {maxLength} characters");
        return v;
    }
}
