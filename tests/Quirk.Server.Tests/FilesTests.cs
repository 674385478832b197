/*
 * Runs a real server for each test and checks what it accepts as a picture upload and what it
 * hands out from the update folder. InitializeAsync starts the server with a small upload limit
 * and lays out files that may be served beside files that may not. Uploads go through the form
 * helper and are checked by status, by code and by what is left on disk; downloads are checked by
 * their text.
 */
using System.Net;
using System.Net.Http.Headers;
using Quirk.Server.Tests.Support;

namespace Quirk.Server.Tests;

/// <summary>Picture uploads and the resource update folder.</summary>
public sealed class FilesTests : IAsyncLifetime
{
    /// <summary>
    /// The eight signature bytes of a PNG and the start of a chunk, 15 bytes in all: enough to be
    /// taken as an image, though no viewer could show it.
    /// </summary>
    private static readonly byte[] Png = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, 1, 2, 3];
    /// <summary>
    /// This text goes into the files that must not be served, so finding it in an answer proves a
    /// leak.
    /// </summary>
    private const string Secret = "not for the players";

    private ServerHost s = null!;

    public async Task InitializeAsync()
    {
        // The limit of 4096 bytes keeps the oversized uploads below small.
        s = await ServerHost.StartAsync(extra: ["--Limits:MaxUploadBytes", "4096"]);
        Directory.CreateDirectory(Path.Combine(s.UpdateDir, "ui"));
        File.WriteAllText(Path.Combine(s.UpdateDir, "bundle_list.json"), """{"version":"2","resource":{"ui/atlas.bundle":"3"}}""");
        File.WriteAllBytes(Path.Combine(s.UpdateDir, "ui", "atlas.bundle"), [1, 2, 3]);
        File.WriteAllText(Path.Combine(s.UpdateDir, ".hidden"), Secret);
        File.WriteAllText(Path.Combine(s.DataDir, "secret.txt"), Secret);
        // The link lies inside the update folder but its target lies outside, so checking the
        // path's text alone would let it through.
        File.CreateSymbolicLink(Path.Combine(s.UpdateDir, "link.bundle"), Path.Combine(s.DataDir, "secret.txt"));
    }

    public async Task DisposeAsync() => await s.DisposeAsync();

    /// <summary>
    /// The default file name climbs out of its folder and the content type names no image, so a
    /// plain upload also shows that neither decides where or whether the file is kept.
    /// </summary>
    private Task<ServerHost.Answer> Upload(byte[] bytes, string field = "file", string fileName = "../../shot.png", bool extraField = false)
    {
        var form = new MultipartFormDataContent();
        var file = new ByteArrayContent(bytes);
        file.Headers.ContentType = new MediaTypeHeaderValue("application/octet-stream");
        form.Add(file, field, fileName);
        if (extraField) form.Add(new StringContent("x"), "note");
        return ServerHost.SendAsync(new HttpRequestMessage(HttpMethod.Post, s.Base + "/app/v1/upload/image") { Content = form });
    }

    [Fact]
    public async Task An_image_is_stored_under_a_name_of_the_servers_making()
    {
        var answer = await Upload(Png);

        Assert.Equal(0, answer.Code);
        var name = answer.Content("name");
        Assert.Matches("^[0-9a-f]{32}\\.png$", name);
        Assert.Equal(Png, File.ReadAllBytes(Path.Combine(s.DataDir, "uploads", name)));
        // One file in the folder means that no temporary copy stays behind either.
        Assert.Equal([name], Directory.GetFiles(Path.Combine(s.DataDir, "uploads")).Select(Path.GetFileName));
    }

    /// <summary>
    /// Two size cases with different codes: 15 + 4096 = 4111 bytes is just over the limit and gives
    /// 3002, while 15 + 65536 = 65551 bytes gives 4013. An empty file is refused as a wrong type,
    /// like text.
    /// </summary>
    [Theory]
    [InlineData("text", HttpStatusCode.UnsupportedMediaType, 3001)]
    [InlineData("empty", HttpStatusCode.UnsupportedMediaType, 3001)]
    [InlineData("too large", HttpStatusCode.RequestEntityTooLarge, 3002)]
    [InlineData("far too large", HttpStatusCode.RequestEntityTooLarge, 4013)]
    [InlineData("another field name", HttpStatusCode.BadRequest, 1001)]
    [InlineData("a second field", HttpStatusCode.BadRequest, 1001)]
    public async Task Uploads_that_are_not_one_image_within_the_limit_are_refused_and_not_kept(string what, HttpStatusCode status, int code)
    {
        var answer = what switch
        {
            "text" => await Upload("<?php echo 1; ?>"u8.ToArray()),
            "empty" => await Upload([]),
            "too large" => await Upload([.. Png, .. new byte[4096]]),
            "far too large" => await Upload([.. Png, .. new byte[64 * 1024]]),
            "another field name" => await Upload(Png, field: "image"),
            _ => await Upload(Png, extraField: true),
        };

        Assert.Equal(status, answer.Status);
        Assert.Equal(code, answer.Code);
        // The uploads folder may not exist when nothing was ever stored, and that counts as empty.
        Assert.Empty(Directory.Exists(Path.Combine(s.DataDir, "uploads")) ? Directory.GetFiles(Path.Combine(s.DataDir, "uploads")) : []);
    }

    [Fact]
    public async Task The_update_folder_serves_its_files_and_nothing_else()
    {
        const string Root = "/gameupdate/quirk/resource/android/";
        var list = await ServerHost.Http.GetStringAsync(s.Base + Root + "bundle_list.json");
        Assert.Equal("""{"version":"2","resource":{"ui/atlas.bundle":"3"}}""", list);
        Assert.Equal([1, 2, 3], await ServerHost.Http.GetByteArrayAsync(s.Base + Root + "ui/atlas.bundle"));

        var missing = await s.GetAsync(Root + "no.bundle");
        Assert.Equal((HttpStatusCode.NotFound, 4004), (missing.Status, missing.Code));

        // Climbing paths in plain, percent-encoded and backslash form, an encoded absolute path, a
        // dot file, a link that leads outside, and a path that goes on past a file.
        foreach (var target in new[]
        {
            Root + "../../../../secret.txt", Root + "..%2F..%2F..%2F..%2Fsecret.txt", Root + "%2e%2e/%2e%2e/%2e%2e/%2e%2e/secret.txt",
            Root + "ui/..%2f..%2f..%2f..%2f..%2fsecret.txt", Root + "..\\..\\..\\..\\secret.txt", Root + "%2Ftmp%2Fsecret.txt",
            Root + ".hidden", Root + "link.bundle", Root + "ui//atlas.bundle/..",
        })
        {
            // Sent as a raw request, because HttpClient would resolve the dot segments first and
            // the server would never see them.
            var (status, text) = await RawHttp.GetAsync(s.Base, target);
            // Either refusal will do, since some targets may be rejected as malformed before a
            // file is looked for.
            Assert.True(status is 400 or 404, $"{target}: {status}");
            Assert.DoesNotContain(Secret, text);
        }
    }
}
