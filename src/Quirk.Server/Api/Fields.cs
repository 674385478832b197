using System.Text;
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
        var form = await ReadFormAsync(request, ct);
        return new Fields(k => form[k]);
    }

    /// <summary>The request's form, or a refusal when the body is not one (a broken multipart body, an unknown character set).</summary>
    public static async Task<IFormCollection> ReadFormAsync(HttpRequest request, CancellationToken ct)
    {
        if (!request.HasFormContentType) throw Refusal.Malformed("expected a form body");
        try
        {
            return await request.ReadFormAsync(ct);
        }
        catch (Exception e) when (e is InvalidDataException or IOException or ArgumentException or InvalidOperationException or FormatException or DecoderFallbackException
            && !ct.IsCancellationRequested && e is not BadHttpRequestException)
        {
            throw Refusal.Malformed("the body is not a form");
        }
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
        if (v.Length > maxLength) throw new Refusal(StatusCodes.Status400BadRequest, ErrorCodes.TooLong, $"{name} is longer than {maxLength} characters");
        return StoredText.Checked(v, name);
    }
}
