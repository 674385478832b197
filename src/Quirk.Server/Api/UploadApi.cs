/*
 * Takes one picture per request and stores it in the upload folder under a fresh random id. The
 * request passes a form check and a size check before ImageKind judges its first bytes, and
 * nothing reaches the upload folder until all have passed. A failed check throws a Refusal, which
 * ErrorAnswers turns into the answer. The client's own file name and content type play no part in
 * the stored name.
 */
using Microsoft.AspNetCore.Http.Features;
using Quirk.Server.Hosting;

namespace Quirk.Server.Api;

/// <summary>Picture uploads: one form field "file" holding a PNG, JPEG, GIF or WebP image, kept under a name of the server's making.</summary>
public static class UploadApi
{
    // Room for the multipart framing around the file.
    private const long FramingBytes = 16 * 1024;

    public static void Map(IEndpointRouteBuilder app) => app.MapPost("/app/v1/upload/image", Upload);

    private static async Task<IResult> Upload(HttpContext ctx, ServerSettings settings)
    {
        var ct = ctx.RequestAborted;
        // The server-wide limit suits small bodies (16 KiB by default), so it is raised for this
        // request before the form is read; once reading has begun the feature is read-only.
        if (ctx.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } limit)
            limit.MaxRequestBodySize = settings.MaxUploadBytes + FramingBytes;
        if (!ctx.Request.HasFormContentType) throw Refusal.Malformed("expected a multipart form");
        var form = await ctx.Request.ReadFormAsync(ct);
        if (form.Files.Count != 1 || form.Files[0].Name != "file" || form.Count != 0)
            throw Refusal.Malformed("expected one form field, the file named \"file\"");
        var file = form.Files[0];
        if (file.Length > settings.MaxUploadBytes)
            throw new Refusal(StatusCodes.Status413PayloadTooLarge, ErrorCodes.UploadTooLarge, $"the file is larger than {settings.MaxUploadBytes} bytes");

        await using var input = file.OpenReadStream();
        var head = new byte[12];
        // A short file gives fewer than 12 bytes, so only the first "read" bytes are judged and
        // written.
        var read = await input.ReadAtLeastAsync(head, head.Length, throwOnEndOfStream: false, ct);
        var extension = ImageKind(head.AsSpan(0, read))
            ?? throw new Refusal(StatusCodes.Status415UnsupportedMediaType, ErrorCodes.NotAnImage, "the file is not a PNG, JPEG, GIF or WebP image");

        Directory.CreateDirectory(settings.UploadDir);
        var name = Ids.NewId() + extension;
        var path = Path.Combine(settings.UploadDir, name);
        try
        {
            await using var output = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None);
            // The stream already stands past the head, so the head is written first and the rest
            // copied after it.
            await output.WriteAsync(head.AsMemory(0, read), ct);
            await input.CopyToAsync(output, ct);
        }
        catch
        {
            // A copy that fails or is cancelled must not leave a partial picture behind.
            File.Delete(path);
            throw;
        }
        return Envelope.Ok(new { name, size = file.Length });
    }

    /// <summary>The file extension for the picture format its first bytes show, or null.</summary>
    internal static string? ImageKind(ReadOnlySpan<byte> b)
    {
        if (b.StartsWith((ReadOnlySpan<byte>)[0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A])) return ".png";
        if (b.StartsWith((ReadOnlySpan<byte>)[0xFF, 0xD8, 0xFF])) return ".jpg";
        if (b.StartsWith("GIF87a"u8) || b.StartsWith("GIF89a"u8)) return ".gif";
        // Bytes 4 to 7 hold the RIFF length, which varies, so they are not compared.
        if (b.Length >= 12 && b.StartsWith("RIFF"u8) && b[8..12].SequenceEqual("WEBP"u8)) return ".webp";
        return null;
    }
}
