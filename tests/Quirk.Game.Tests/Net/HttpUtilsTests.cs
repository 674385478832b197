/*
 * Checks the HTTP helpers against a local stub server that records each request and answers
 * through the Handle delegate a test sets. The asynchronous helpers call back on threads of their
 * own, so tests store the answer in a local variable and let Pump wait until it is there. Only
 * then do they compare the answer, the recorded requests and the log. Each test gets a fresh
 * NetWorld, started before it and disposed after it.
 */
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Http;
using Quirk.Game.Net;
using Quirk.Game.Tests.Support;

namespace Quirk.Game.Tests.Net;

[Collection(WorldCollection.Name)]
public sealed class HttpUtilsTests : IAsyncLifetime
{
    private NetWorld w = null!;

    public async Task InitializeAsync() => w = await NetWorld.StartAsync();

    public async Task DisposeAsync() => await w.DisposeAsync();

    private string Url(string path) => w.Stub.Base + path;

    /// <summary>
    /// Letters, digits and "-_.*" stay as they are, a space becomes "+", and the rest turns into
    /// upper-case percent codes of the UTF-8 bytes, so "名" gives three. The last case takes
    /// characters that border the ranges kept: "@" and "[" around A to Z, "`" and "{" around a to
    /// z, and "/" just before 0. An off-by-one range check would let one of them through.
    /// </summary>
    [Theory]
    [InlineData("a", "1", "b", "2", "a=1&b=2")]
    [InlineData("a b", "x y", "c", "", "a+b=x+y&c=")]
    [InlineData("k", "1&b=2", "=", "=", "k=1%26b%3D2&%3D=%3D")]
    [InlineData("名", "你好", "t", "-_.*~!+%", "%E5%90%8D=%E4%BD%A0%E5%A5%BD&t=-_.*%7E%21%2B%25")]
    [InlineData("azAZ09", "@[`{/", "z", "Z", "azAZ09=%40%5B%60%7B%2F&z=Z")]
    public void Parameters_are_form_encoded_pairs_in_their_order(string k1, string v1, string k2, string v2, string expected)
    {
        Assert.Equal(expected, HttpUtils.GetDicStringFormat(new Dictionary<string, string> { [k1] = v1, [k2] = v2 }));
        // Empty and null parameters both give the empty string, so callers may pass either.
        Assert.Equal("", HttpUtils.GetDicStringFormat(new Dictionary<string, string>()));
        Assert.Equal("", HttpUtils.GetDicStringFormat(null));
    }

    [Fact]
    public void Values_arrive_at_the_server_as_they_were_by_post_and_by_get_on_a_thread_of_their_own()
    {
        var values = new Dictionary<string, string> { ["space"] = "a b", ["amp"] = "x&y=z", ["text"] = "你好, Grüße", ["marks"] = "+%*-_.~!" };
        // The stub decodes the form or the query and sends the pairs back as JSON, so an equal
        // dictionary proves that encoding and decoding lose nothing.
        w.Stub.Handle = async ctx =>
        {
            var pairs = ctx.Request.Method == "POST"
                ? (await ctx.Request.ReadFormAsync()).ToDictionary(p => p.Key, p => p.Value.ToString())
                : ctx.Request.Query.ToDictionary(p => p.Key, p => p.Value.ToString());
            await ctx.Response.WriteAsync(JsonSerializer.Serialize(pairs));
        };
        string? posted = null, got = null;
        (bool, string)? flagged = null, flaggedGet = null;
        var threads = new List<(bool Pool, bool Background, int Id)>();
        (bool, bool, int) Here() => (Thread.CurrentThread.IsThreadPoolThread, Thread.CurrentThread.IsBackground, Environment.CurrentManagedThreadId);

        // The two callbacks run on different threads, so the shared list is locked. Each adds its
        // thread before setting its answer, so both entries are present once Pump sees the
        // answers.
        HttpUtils.AsyncHttoPost(Url("/post"), values, r => { lock (threads) threads.Add(Here()); posted = r; });
        HttpUtils.AsyncHttpGet(Url("/get"), values, r => { lock (threads) threads.Add(Here()); got = r; });
        HttpUtils.AsyncHttoPost(Url("/post"), values, 10000, (ok, r) => flagged = (ok, r));
        HttpUtils.AsyncHttpGet(Url("/get"), values, 10000, (ok, r) => flaggedGet = (ok, r));
        Assert.True(w.Pump(() => posted is not null && got is not null && flagged is not null && flaggedGet is not null));

        Assert.Equal(values, JsonSerializer.Deserialize<Dictionary<string, string>>(posted!));
        Assert.Equal(values, JsonSerializer.Deserialize<Dictionary<string, string>>(got!));
        // The overloads with a time limit, here 10000 milliseconds, give the same text together
        // with a success flag.
        Assert.Equal((true, posted!), flagged);
        Assert.Equal((true, got!), flaggedGet);
        // Threads of their own that never keep the game from ending.
        Assert.All(threads, t => Assert.True(!t.Pool && t.Background && t.Id != Environment.CurrentManagedThreadId));
        // Two requests use two threads, not one shared worker.
        Assert.NotEqual(threads[0].Id, threads[1].Id);

        var body = HttpUtils.GetDicStringFormat(values);
        var post = w.Stub.Requests.First(r => r.Method == "POST");
        // The length is counted in bytes of the encoded body, and the post goes out as HTTP/1.0.
        Assert.Equal(("HTTP/1.0", "application/x-www-form-urlencoded", Encoding.UTF8.GetByteCount(body).ToString()), (post.Protocol, post.Headers["Content-Type"], post.Headers["Content-Length"]));
        Assert.Equal(body, Encoding.UTF8.GetString(post.Body));
        var get = w.Stub.Requests.First(r => r.Method == "GET");
        // The address as it goes on the wire (where "%7E" is written "~").
        Assert.Equal(("/get", new Uri(Url("/get") + "?" + body).Query, "text/html;charset=UTF-8;"), (get.Path, get.Query, get.Headers["Content-Type"]));
        Assert.Contains("[plain] 发送请求信息:" + body, w.Log);
    }

    /// <summary>
    /// Null and an empty dictionary are treated alike: the path stays as given and the query is
    /// empty.
    /// </summary>
    [Fact]
    public void A_get_without_parameters_asks_for_the_address_unchanged()
    {
        var answers = new List<string>();
        HttpUtils.AsyncHttpGet(Url("/plain"), null, r => { lock (answers) answers.Add(r); });
        HttpUtils.AsyncHttpGet(Url("/plain"), new Dictionary<string, string>(), r => { lock (answers) answers.Add(r); });
        Assert.True(w.Pump(() => answers.Count == 2));

        Assert.All(w.Stub.Requests, r => Assert.Equal(("/plain", ""), (r.Path, r.Query)));
        Assert.Equal(2, w.Stub.Requests.Count);
    }

    /// <summary>
    /// Error statuses and a refused connection end alike: empty text, a false flag and a log line.
    /// The name in that line is the synchronous method's, also when the asynchronous form was
    /// called.
    /// </summary>
    [Theory]
    [InlineData("get", 400, "[error] 网络异常(HttpGet)")]
    [InlineData("get", 404, "[error] 网络异常(HttpGet)")]
    [InlineData("get", 500, "[error] 网络异常(HttpGet)")]
    [InlineData("post", 400, "[error] 网络异常(HttpPost_Dic)")]
    [InlineData("post", 404, "[error] 网络异常(HttpPost_Dic)")]
    [InlineData("post", 503, "[error] 网络异常(HttpPost_Dic)")]
    [InlineData("get", 0, "[error] 网络异常(HttpGet)")]
    [InlineData("post", 0, "[error] 网络异常(HttpPost_Dic)")]
    public void A_failed_request_gives_the_empty_text_and_the_error_log(string method, int status, string log)
    {
        w.Stub.Handle = ctx =>
        {
            // The answer carries a body on purpose, to show that the text of a failed request is
            // dropped and not handed to the callback.
            ctx.Response.StatusCode = status;
            return ctx.Response.WriteAsync("a body that does not count");
        };
        // Status 0: nobody listens at the address.
        var url = status == 0 ? "http://127.0.0.1:1/x" : Url("/x");
        string? text = null;
        (bool, string)? flagged = null;
        if (method == "get")
        {
            HttpUtils.AsyncHttpGet(url, null, r => text = r);
            HttpUtils.AsyncHttpGet(url, null, 10000, (ok, r) => flagged = (ok, r));
        }
        else
        {
            HttpUtils.AsyncHttoPost(url, null, r => text = r);
            HttpUtils.AsyncHttoPost(url, null, 10000, (ok, r) => flagged = (ok, r));
        }
        Assert.True(w.Pump(() => text is not null && flagged is not null));

        Assert.Equal(("", (false, "")), (text, flagged!.Value));
        // Counted before the synchronous call below, so the two lines belong to the two
        // asynchronous requests, one each.
        Assert.Equal(2, w.Log.Count(l => l == log));
        Assert.Equal("", method == "get" ? HttpUtils.HttpGet(url, null) : HttpUtils.HttpPost_Dic(url, null));
    }

    [Fact]
    public void The_synchronous_forms_return_the_body()
    {
        w.Stub.Handle = ctx => ctx.Response.WriteAsync("body " + ctx.Request.Method);

        Assert.Equal("body GET", HttpUtils.HttpGet(Url("/s"), new Dictionary<string, string> { ["a"] = "1" }));
        Assert.Equal("body POST", HttpUtils.HttpPost_Dic(Url("/s"), new Dictionary<string, string> { ["a"] = "1" }));
        // For a get the log holds the whole address with its query; for a post it holds the
        // encoded body alone.
        Assert.Contains("[plain] HttpGet URL:" + Url("/s") + "?a=1", w.Log);
        Assert.Contains("[plain] 发送请求信息:a=1", w.Log);
    }

    [Fact]
    public void An_upload_sends_the_file_as_one_multipart_field_byte_for_byte()
    {
        var dir = Directory.CreateTempSubdirectory("quirk-upload").FullName;
        var path = Path.Combine(dir, "shot.png");
        // Zero, carriage return, line feed and 255 are among the bytes, so passing the file
        // through text or changing line ends would alter the body.
        byte[] file = [0x89, 0x50, 0x4E, 0x47, 0, 13, 10, 255];
        File.WriteAllBytes(path, file);
        // The first answer sets a cookie and sends the upload on; it follows, and sends no cookie.
        w.Stub.Handle = ctx =>
        {
            if (ctx.Request.Path == "/moved") return ctx.Response.WriteAsync("stored");
            ctx.Response.Headers.SetCookie = "session=1";
            // Not permanent and with the method preserved, this is status 307: the client must
            // repeat the POST with its full body at the new address, not turn it into a GET.
            ctx.Response.Redirect("/moved", permanent: false, preserveMethod: true);
            return Task.CompletedTask;
        };
        string? answer = null;

        HttpUtils.AsyncUploadFile(Url("/app/v1/upload/image"), path, "分享.png", r => answer = r);
        Assert.True(w.Pump(() => answer is not null));

        Assert.Equal("stored", answer);
        // The boundary is the local time in ticks, written in hexadecimal. The world's clock
        // stands still at FixedNow, so the test can work out the same value.
        var boundary = WorldHarness.FixedNow.ToLocalTime().Ticks.ToString("X");
        Assert.Equal(["/app/v1/upload/image", "/moved"], w.Stub.Requests.Select(r => r.Path));
        Assert.All(w.Stub.Requests, r => Assert.False(r.Headers.ContainsKey("Cookie")));
        // The request after the redirect is the one examined, so the body must have survived being
        // sent a second time.
        var seen = w.Stub.Requests.Last();
        Assert.Equal(("POST", "multipart/form-data;charset=utf-8;boundary=" + boundary), (seen.Method, seen.Headers["Content-Type"]));
        // A line break comes before the opening boundary, an empty line divides the part's headers
        // from the file, and the closing boundary ends in two more dashes. The file name is sent
        // as plain UTF-8.
        byte[] expected =
        [
            .. Encoding.UTF8.GetBytes($"\r\n--{boundary}\r\nContent-Disposition:form-data;name=\"file\";filename=\"分享.png\"\r\nContent-Type:application/octet-stream\r\n\r\n"),
            .. file,
            .. Encoding.UTF8.GetBytes($"\r\n--{boundary}--\r\n"),
        ];
        Assert.Equal(expected, seen.Body);
        Directory.Delete(dir, true);
    }

    /// <summary>
    /// The failure comes before any connection is made, yet the callback still runs, so a caller
    /// waiting for an answer is not left hanging.
    /// </summary>
    [Fact]
    public void An_upload_of_a_missing_file_sends_nothing_and_calls_back_with_the_empty_text()
    {
        string? answer = null;
        HttpUtils.AsyncUploadFile(Url("/app/v1/upload/image"), "/no/such/file.png", "x.png", r => answer = r);
        Assert.True(w.Pump(() => answer is not null));

        Assert.Equal("", answer);
        Assert.Contains("[error] 网络异常(HttpPost_File)", w.Log);
        Assert.Empty(w.Stub.Requests);
    }

    /// <summary>
    /// An exception that escapes a thread of its own would end a .NET process, so the helper has to
    /// catch what the callback throws.
    /// </summary>
    [Fact]
    public void A_callback_that_throws_is_logged_and_does_not_end_the_process()
    {
        var done = false;
        HttpUtils.AsyncHttpGet(Url("/x"), null, _ => throw new InvalidOperationException("broken callback"));
        HttpUtils.AsyncHttpGet(Url("/x"), null, _ => done = true);
        // The two requests finish in no fixed order, so the wait covers both the second answer and
        // the log line of the first.
        Assert.True(w.Pump(() => done && w.Log.Any(l => l.Contains("broken callback"))));
        Assert.Contains("[error] HttpUtils callback: InvalidOperationException: broken callback", w.Log);
    }
}
