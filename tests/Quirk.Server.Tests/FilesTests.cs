/*
 * Checks picture uploads and the update folder over HTTP against a server that is started afresh
 * for each test case. The setup registers a player, fills the update folder with one genuine
 * bundle, and plants a known secret text behind dot files and links. Upload tests post a form,
 * then compare the answer's code with what is really on disk in the uploads folder, so a refusal
 * that still left a file behind would fail. The folder test reads the permitted paths first, then
 * tries many spellings of paths that lead elsewhere and looks for the secret in each reply.
 */
using System.Net;
using System.Net.Http.Headers;
using Quirk.Server.Tests.Support;

namespace Quirk.Server.Tests;

/// <summary>Picture uploads and the resource update folder.</summary>
public sealed class FilesTests : IAsyncLifetime
{
    private static readonly byte[] Png = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, 1, 2, 3];
    /// <summary>
    /// The same text goes into each file that must stay out of reach, so one search of a reply
    /// covers them all.
    /// </summary>
    private const string Secret = "not for the players";

    private ServerHost s = null!;
    private (string Device, string Account) player;

    public async Task InitializeAsync()
    {
        // The limits are small so that a few pictures reach them: 4,096 bytes for a file, 8,192
        // for an account and 12,288 for the whole server. The eviction test depends on the ratio
        // between these three, so change them together with its picture size.
        s = await ServerHost.StartAsync(extra: ["--Limits:MaxUploadBytes", "4096", "--Uploads:BytesPerAccount", "8192", "--Uploads:BytesTotal", "12288"]);
        player = await s.NewPlayerAsync();
        Directory.CreateDirectory(Path.Combine(s.UpdateDir, "ui"));
        File.WriteAllText(Path.Combine(s.UpdateDir, "bundle_list.json"), """{"version":"2","resource":{"ui/atlas.bundle":"3"}}""");
        File.WriteAllBytes(Path.Combine(s.UpdateDir, "ui", "atlas.bundle"), [1, 2, 3]);
        File.WriteAllText(Path.Combine(s.UpdateDir, ".hidden"), Secret);
        File.WriteAllText(Path.Combine(s.DataDir, "secret.txt"), Secret);
        File.CreateSymbolicLink(Path.Combine(s.UpdateDir, "link.bundle"), Path.Combine(s.DataDir, "secret.txt"));
        // Links to folders, leading out and staying in, and a link to a link.
        Directory.CreateDirectory(Path.Combine(s.DataDir, "outside"));
        File.WriteAllText(Path.Combine(s.DataDir, "outside", "secret.bundle"), Secret);
        Directory.CreateSymbolicLink(Path.Combine(s.UpdateDir, "linked"), Path.Combine(s.DataDir, "outside"));
        // A relative target resolves from the link's own folder: from ui, "../.." is the parent of
        // the update folder and so leads out, while ".." on the next link is the update folder
        // itself and stays in.
        Directory.CreateSymbolicLink(Path.Combine(s.UpdateDir, "ui", "out"), "../..");
        Directory.CreateSymbolicLink(Path.Combine(s.UpdateDir, "ui", "up"), "..");
        Directory.CreateSymbolicLink(Path.Combine(s.UpdateDir, "skins"), "ui");
        // Neither hop looks wrong by itself, as this link's target is inside the folder; only
        // following link.bundle as well shows that the chain ends at secret.txt.
        File.CreateSymbolicLink(Path.Combine(s.UpdateDir, "chain.bundle"), "link.bundle");
    }

    public async Task DisposeAsync() => await s.DisposeAsync();

    /// <summary>
    /// Posts one multipart form, as the default player unless another is given. The default file
    /// name climbs two folders, so a server that used the client's name would store the picture
    /// outside uploads and fail the checks on the stored name and place.
    /// </summary>
    private Task<ServerHost.Answer> Upload(byte[] bytes, string field = "file", string fileName = "../../shot.png", bool extraField = false,
        (string Device, string Account)? who = null, bool askFirst = false)
    {
        var (device, account) = who ?? player;
        var form = new MultipartFormDataContent();
        var file = new ByteArrayContent(bytes);
        // The part is declared as plain bytes, so acceptance of a PNG cannot come from its
        // declared type.
        file.Headers.ContentType = new MediaTypeHeaderValue("application/octet-stream");
        form.Add(file, field, fileName);
        if (extraField) form.Add(new StringContent("x"), "note");
        var request = new HttpRequestMessage(HttpMethod.Post, $"{s.Base}/app/v1/upload/image?kelvoUdid={device}&kelvoAccount={account}") { Content = form };
        return askFirst ? ServerHost.SendAskingFirstAsync(request) : ServerHost.SendAsync(request);
    }

    [Fact]
    public async Task An_image_is_stored_under_a_name_of_the_servers_making()
    {
        var answer = await Upload(Png);

        Assert.Equal(0, answer.Code);
        var name = answer.Content("name");
        Assert.Matches("^[0-9a-f]{32}\\.png$", name);
        Assert.Equal(Png, File.ReadAllBytes(Path.Combine(s.DataDir, "uploads", name)));
        Assert.Equal([name], Kept());
    }

    /// <summary>
    /// Lists the stored names in sorted order, because the generated names say nothing about upload
    /// order; expected lists are sorted the same way. A missing folder counts as empty, since it
    /// may not exist before a first picture is stored.
    /// </summary>
    private string[] Kept() => Directory.Exists(Path.Combine(s.DataDir, "uploads"))
        ? Directory.GetFiles(Path.Combine(s.DataDir, "uploads")).Select(f => Path.GetFileName(f)!).Order().ToArray()
        : [];

    [Theory]
    [InlineData("an unknown account", HttpStatusCode.OK, 2001)]
    [InlineData("an account of another device", HttpStatusCode.OK, 2001)]
    [InlineData("no account", HttpStatusCode.OK, 2001)]
    [InlineData("over an account's quota", HttpStatusCode.RequestEntityTooLarge, 3003)]
    public async Task Only_a_known_device_and_its_account_may_upload_within_its_quota(string what, HttpStatusCode status, int code)
    {
        // A quota of 1,024 bytes applies here, on a second server with its own data folder, so the
        // last check sees only this test's files.
        await using var small = await ServerHost.StartAsync(extra: ["--Uploads:BytesPerAccount", "1024"]);
        var mine = await small.NewPlayerAsync();
        var other = await small.NewPlayerAsync();
        var query = what switch
        {
            "an unknown account" => $"kelvoUdid={mine.Device}&kelvoAccount=0123456789abcdef0123456789abcdef",
            "an account of another device" => $"kelvoUdid={mine.Device}&kelvoAccount={other.Account}",
            "no account" => $"kelvoUdid={mine.Device}",
            _ => $"kelvoUdid={mine.Device}&kelvoAccount={mine.Account}",
        };
        // The picture is 15 + 2,000 = 2,015 bytes. That is above the whole quota, so removing
        // older pictures could not make room and the answer is 3003. The other cases send the same
        // body but are answered 2001, which shows that the account is judged before the quota.
        var form = new MultipartFormDataContent { { new ByteArrayContent([.. Png, .. new byte[2000]]), "file", "shot.png" } };

        var answer = await ServerHost.SendAsync(new HttpRequestMessage(HttpMethod.Post, $"{small.Base}/app/v1/upload/image?{query}") { Content = form });

        Assert.Equal((status, code), (answer.Status, answer.Code));
        Assert.False(Directory.Exists(Path.Combine(small.DataDir, "uploads")) && Directory.EnumerateFiles(Path.Combine(small.DataDir, "uploads")).Any());
    }

    [Fact]
    public async Task Past_an_accounts_quota_or_the_servers_total_the_oldest_pictures_go_first()
    {
        // 4,000 bytes a picture: an account keeps two (8,192), the server three (12,288).
        var picture = new byte[4000];
        Png.CopyTo(picture, 0);
        var other = await s.NewPlayerAsync();
        async Task<string> Send((string, string) who) => (await Upload(picture, who: who)).Content("name");

        var a1 = await Send(player);
        var a2 = await Send(player);
        Assert.Equal(new[] { a1, a2 }.Order(), Kept());
        // Three pictures would take 12,000 of the account's 8,192 bytes, so a1, its oldest, makes
        // way.
        var a3 = await Send(player);
        Assert.Equal(new[] { a2, a3 }.Order(), Kept());
        var b1 = await Send(other);
        Assert.Equal(new[] { a2, a3, b1 }.Order(), Kept());
        // The second account holds only 8,000 bytes and is within its quota, but the server would
        // hold 16,000 of 12,288. The oldest picture of all goes, here a2, although it belongs to
        // the other player.
        var b2 = await Send(other);
        Assert.Equal(new[] { a3, b1, b2 }.Order(), Kept());
    }

    [Theory]
    [InlineData("text", HttpStatusCode.UnsupportedMediaType, 3001)]
    [InlineData("empty", HttpStatusCode.UnsupportedMediaType, 3001)]
    [InlineData("too large", HttpStatusCode.RequestEntityTooLarge, 3002)]
    [InlineData("far too large", HttpStatusCode.RequestEntityTooLarge, 4013)]
    [InlineData("another field name", HttpStatusCode.BadRequest, 1001)]
    [InlineData("a second field", HttpStatusCode.BadRequest, 1001)]
    public async Task Uploads_that_are_not_one_image_within_the_limit_are_refused_and_not_kept(string what, HttpStatusCode status, int code)
    {
        // With the 15 signature bytes in front, "too large" is 4,111 bytes, just past the 4,096
        // limit, and gets 3002. "Far too large" is 65,551 bytes and gets the different code 4013,
        // so the two cases cover two separate refusals.
        var answer = what switch
        {
            "text" => await Upload("<?php echo 1; ?>"u8.ToArray()),
            "empty" => await Upload([]),
            "too large" => await Upload([.. Png, .. new byte[4096]]),
            // Refused before its body is read: the client waits to be told to send it.
            "far too large" => await Upload([.. Png, .. new byte[64 * 1024]], askFirst: true),
            "another field name" => await Upload(Png, field: "image"),
            _ => await Upload(Png, extraField: true),
        };

        Assert.Equal(status, answer.Status);
        Assert.Equal(code, answer.Code);
        Assert.Empty(Kept());
    }

    [Fact]
    public async Task The_update_folder_serves_its_files_and_nothing_else()
    {
        const string Root = "/gameupdate/quirk/resource/android/";
        var list = await ServerHost.Http.GetStringAsync(s.Base + Root + "bundle_list.json");
        Assert.Equal("""{"version":"2","resource":{"ui/atlas.bundle":"3"}}""", list);
        Assert.Equal([1, 2, 3], await ServerHost.Http.GetByteArrayAsync(s.Base + Root + "ui/atlas.bundle"));

        // Links that stay inside the folder are followed.
        Assert.Equal([1, 2, 3], await ServerHost.Http.GetByteArrayAsync(s.Base + Root + "skins/atlas.bundle"));
        // The path goes through ui/up back to the update folder and down into ui again, so a link
        // to a parent is fine as long as the final place is inside.
        Assert.Equal([1, 2, 3], await ServerHost.Http.GetByteArrayAsync(s.Base + Root + "ui/up/ui/atlas.bundle"));

        var missing = await s.GetAsync(Root + "no.bundle");
        Assert.Equal((HttpStatusCode.NotFound, 4004), (missing.Status, missing.Code));

        // Covers plain, percent-encoded and backslash climbs, an encoded absolute path, the dot
        // file, and links to files and folders that end outside. In skins/out the first link stays
        // inside and only the second leaves, so checking the first one alone would not be enough.
        foreach (var target in new[]
        {
            Root + "../../../../secret.txt", Root + "..%2F..%2F..%2F..%2Fsecret.txt", Root + "%2e%2e/%2e%2e/%2e%2e/%2e%2e/secret.txt",
            Root + "ui/..%2f..%2f..%2f..%2f..%2fsecret.txt", Root + "..\\..\\..\\..\\secret.txt", Root + "%2Ftmp%2Fsecret.txt",
            Root + ".hidden", Root + "link.bundle", Root + "ui//atlas.bundle/..",
            Root + "linked/secret.bundle", Root + "ui/out/secret.txt", Root + "ui/out/outside/secret.bundle", Root + "chain.bundle", Root + "skins/out/secret.txt",
        })
        {
            // The targets go out through RawHttp because Uri folds ".." segments before a request
            // is sent, and the server would then never see them.
            var (status, text) = await RawHttp.GetAsync(s.Base, target);
            // Either refusal will do, since some targets are malformed and others merely not
            // found; what matters is that the secret is absent.
            Assert.True(status is 400 or 404, $"{target}: {status}");
            Assert.DoesNotContain(Secret, text);
        }
    }
}
