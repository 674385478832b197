using Microsoft.AspNetCore.Http.Features;
using Quirk.Server.Hosting;
using Quirk.Server.Storage;

namespace Quirk.Server.Api;

/// <summary>
/// Picture uploads: one form field "file" holding a PNG, JPEG, GIF or WebP image, kept under a name
/// of the server's making, from a known device and one of its accounts (named in the query:
/// kelvoUdid and kelvoAccount). An account keeps a quota of bytes and the server a total; past
/// them the oldest pictures go.
/// </summary>
public static class UploadApi
{
    // Room for the multipart framing around the file.
    private const long FramingBytes = 16 * 1024;

    public static void Map(IEndpointRouteBuilder app) => app.MapPost("/app/v1/upload/image", Upload);

    private static async Task<IResult> Upload(HttpContext ctx, ServerSettings settings, Store store, TimeProvider clock, ILoggerFactory logs)
    {
        var ct = ctx.RequestAborted;
        if (ctx.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } limit)
            limit.MaxRequestBodySize = settings.MaxUploadBytes + FramingBytes;
        var query = Fields.Query(ctx.Request);
        var device = query.Optional("kelvoUdid", FieldLimits.Id);
        var account = query.Optional("kelvoAccount", FieldLimits.Id);
        RequestLogKeys.Note(ctx, account);
        // Checked before the body is read: nobody else's bytes reach the disk.
        if (!Ids.IsWellFormed(device) || !Ids.IsWellFormed(account) || !await store.IsAccountOfDeviceAsync(device!, account!, ct))
            throw Refusal.Unknown(ErrorCodes.UnknownAccount, "unknown device or account");
        var form = await Fields.ReadFormAsync(ctx.Request, ct);
        if (form.Files.Count != 1 || form.Files[0].Name != "file" || form.Count != 0)
            throw Refusal.Malformed("expected one form field, the file named \"file\"");
        var file = form.Files[0];
        if (file.Length > settings.MaxUploadBytes)
            throw new Refusal(StatusCodes.Status413PayloadTooLarge, ErrorCodes.UploadTooLarge, $"the file is larger than {settings.MaxUploadBytes} bytes");
        var quota = Math.Min(settings.UploadBytesPerAccount, settings.UploadBytesTotal);
        if (file.Length > quota)
            throw new Refusal(StatusCodes.Status413PayloadTooLarge, ErrorCodes.OverUploadQuota, $"the file is larger than an account's quota, {quota} bytes");

        await using var input = file.OpenReadStream();
        var head = new byte[12];
        var read = await input.ReadAtLeastAsync(head, head.Length, throwOnEndOfStream: false, ct);
        var extension = ImageKind(head.AsSpan(0, read))
            ?? throw new Refusal(StatusCodes.Status415UnsupportedMediaType, ErrorCodes.NotAnImage, "the file is not a PNG, JPEG, GIF or WebP image");

        Directory.CreateDirectory(settings.UploadDir);
        var name = Ids.NewId() + extension;
        var path = Path.Combine(settings.UploadDir, name);
        try
        {
            await using var output = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None);
            await output.WriteAsync(head.AsMemory(0, read), ct);
            await input.CopyToAsync(output, ct);
        }
        catch
        {
            File.Delete(path);
            throw;
        }

        IReadOnlyList<string>? gone;
        try
        {
            gone = await store.AddUploadAsync(account!, name, file.Length, (clock.GetUtcNow() - DateTimeOffset.UnixEpoch).Ticks / 10,
                settings.UploadBytesPerAccount, settings.UploadBytesTotal, CancellationToken.None);
        }
        catch
        {
            File.Delete(path);
            throw;
        }
        if (gone is null)
        {
            File.Delete(path);
            throw Refusal.Unknown(ErrorCodes.UnknownAccount, "unknown device or account");
        }
        foreach (var old in gone) File.Delete(Path.Combine(settings.UploadDir, old));
        if (gone.Count > 0) logs.CreateLogger("Quirk.Server.Uploads").LogInformation("{Count} older pictures removed", gone.Count);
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
