/*
 * Sends GET, form POST and single-file upload requests, and makes ids from GUIDs. The asynchronous
 * and blocking public methods share the private Get, Post and Upload, which build a request, pass
 * it to HttpTransport.Send and return null on failure; the public methods turn that null into "".
 * The asynchronous ones encode their parameters on the caller's thread, then give the rest to
 * RunOnThread, which counts the request in inFlight until its callback has returned. The
 * transport's status and error text are dropped here, so the log shows only which kind of request
 * failed.
 */
using System.Buffers.Binary;
using System.Net;
using System.Text;
using Quirk.Engine.IO;

namespace Quirk.Game.Net;

/// <summary>
/// Plain HTTP with form-encoded parameters. The asynchronous forms run each request on a thread of
/// its own and call back on that thread, with the body, or "" (and false) on any failure; a caller
/// hands the result to the main thread (<see cref="UFThreadLoom"/>) before it touches the game.
/// </summary>
public static class HttpUtils
{
    private const string GetContentType = "text/html;charset=UTF-8;";
    private const string FormContentType = "application/x-www-form-urlencoded";
    private static readonly UTF8Encoding Utf8 = new(false);

    public static void AsyncHttpGet(string url, Dictionary<string, string>? paramsDic, Action<string> callback)
    {
        // The address is built before the thread starts, so the caller may change or reuse
        // paramsDic as soon as this returns.
        var log = Log.Current;
        var address = GetAddress(url, paramsDic);
        RunOnThread(log, () => callback(Get(address, 0, log) ?? ""));
    }

    /// <param name="second">The time limit in milliseconds.</param>
    public static void AsyncHttpGet(string url, Dictionary<string, string>? paramsDic, int second, Action<bool, string> callback)
    {
        var log = Log.Current;
        var address = GetAddress(url, paramsDic);
        RunOnThread(log, () =>
        {
            var body = Get(address, second, log);
            // The flag separates a successful reply with an empty body (true, "") from a failure
            // (false, "").
            callback(body is not null, body ?? "");
        });
    }

    public static void AsyncHttoPost(string url, Dictionary<string, string>? paramsDic, Action<string> callback)
    {
        var log = Log.Current;
        var body = GetDicStringFormat(paramsDic);
        RunOnThread(log, () => callback(Post(url, body, 0, log) ?? ""));
    }

    /// <param name="second">The time limit in milliseconds.</param>
    public static void AsyncHttoPost(string url, Dictionary<string, string>? paramsDic, int second, Action<bool, string> callback)
    {
        var log = Log.Current;
        var body = GetDicStringFormat(paramsDic);
        RunOnThread(log, () =>
        {
            var answer = Post(url, body, second, log);
            callback(answer is not null, answer ?? "");
        });
    }

    /// <summary>Sends the file at <paramref name="path"/> as the one form field "file", named <paramref name="fileName"/>.</summary>
    public static void AsyncUploadFile(string url, string path, string fileName, Action<string> callback)
    {
        var log = Log.Current;
        // The clock is read at the call, but the file only later on the request's thread, so it
        // must stay in place until the callback.
        var localNow = LocalNow();
        RunOnThread(log, () => callback(Upload(url, path, fileName, localNow, log) ?? ""));
    }

    /// <summary>
    /// Blocks the calling thread until the reply or the transport's default limit of 30 seconds; ""
    /// can mean a failure or an empty body.
    /// </summary>
    public static string HttpGet(string url, Dictionary<string, string>? paramsDic)
    {
        var address = GetAddress(url, paramsDic);
        Log.Plain("HttpGet URL:" + IdMask.Mask(address));
        return Get(address, 0, Log.Current) ?? "";
    }

    public static string HttpPost_Dic(string url, Dictionary<string, string>? paramsDic)
        => Post(url, GetDicStringFormat(paramsDic), 0, Log.Current) ?? "";

    /// <summary>The pairs in their order as key=value joined by "&amp;", both sides form-encoded.</summary>
    public static string GetDicStringFormat(Dictionary<string, string>? paramsDic)
    {
        if (paramsDic is null || paramsDic.Count == 0) return "";
        var sb = new StringBuilder();
        foreach (var (key, value) in paramsDic)
        {
            // A non-empty builder means a pair came before, because even an empty key and value
            // leave their "=". For example, a → "1 2" and b → "é" give a=1+2&b=%C3%A9.
            if (sb.Length > 0) sb.Append('&');
            FormEncode(sb, key);
            sb.Append('=');
            FormEncode(sb, value);
        }
        return sb.ToString();
    }

    public static string GetGuid() => Guid.NewGuid().ToString();

    public static string GuidTo16String()
    {
        // Adding 1 to each byte keeps a zero byte from turning the product to 0. The product wraps
        // at 64 bits, and a negative result prints as its two's complement, so the text has at
        // most 16 hex digits, without leading zeros.
        long i = 1;
        foreach (var b in Guid.NewGuid().ToByteArray()) i = unchecked(i * (b + 1));
        return unchecked(i - LocalNow().Ticks).ToString("x");
    }

    /// <summary>
    /// Takes the first eight of the GUID's sixteen bytes. The highest of them holds the version
    /// digit 4, so it lies between 0x40 and 0x4F and the id is positive.
    /// </summary>
    public static long GuidToLongID() => BinaryPrimitives.ReadInt64LittleEndian(Guid.NewGuid().ToByteArray());

    /// <summary>The bytes of the file at <paramref name="path"/>.</summary>
    public static byte[] SaveImage(string path) => RegularFile.ReadAllBytes(path, MaxUploadBytes);

    /// <summary>The longest file uploaded.</summary>
    public const long MaxUploadBytes = 64 << 20;

    private static string GetAddress(string url, Dictionary<string, string>? paramsDic)
        => paramsDic is null || paramsDic.Count == 0 ? url : url + "?" + GetDicStringFormat(paramsDic);

    /// <summary>
    /// Works on UTF-8 bytes, not characters, so "é" becomes two escapes: for byte 0xC3, the high
    /// half 12 picks "C" and the low half 3 picks "3", giving %C3. Null adds nothing.
    /// </summary>
    private static void FormEncode(StringBuilder sb, string? text)
    {
        const string Hex = "0123456789ABCDEF";
        foreach (var b in Utf8.GetBytes(text ?? ""))
        {
            if (b is >= (byte)'a' and <= (byte)'z' or >= (byte)'A' and <= (byte)'Z' or >= (byte)'0' and <= (byte)'9'
                or (byte)'-' or (byte)'_' or (byte)'.' or (byte)'*')
                sb.Append((char)b);
            else if (b == (byte)' ')
                sb.Append('+');
            else
                sb.Append('%').Append(Hex[b >> 4]).Append(Hex[b & 15]);
        }
    }

    private static string? Get(string address, int timeoutMs, Logger log)
    {
        try
        {
            var request = new HttpRequestMessage(HttpMethod.Get, address);
            // The request carries the content type although it has no body.
            request.Content = new ByteArrayContent([]);
            // Adding without validation sends the value as written, including its trailing
            // semicolon.
            request.Content.Headers.TryAddWithoutValidation("Content-Type", GetContentType);
            // A limit of 0 or less becomes the transport's default. Send catches its own failures
            // and disposes the request, so the catch below serves the steps that build it.
            var body = HttpTransport.Send(request, timeoutMs, out _, out _);
            if (body is not null) return Text(body);
        }
        catch (Exception e) when (e is UriFormatException or ArgumentException or InvalidOperationException)
        {
        }
        log.Write(LogLevel.Error, "网络异常(HttpGet)");
        return null;
    }

    private static string? Post(string url, string body, int timeoutMs, Logger log)
    {
        log.Write(LogLevel.Plain, "发送请求信息:" + IdMask.Mask(body));
        try
        {
            // The exact policy holds the request to HTTP/1.0; the client may not negotiate another
            // version.
            var request = new HttpRequestMessage(HttpMethod.Post, url)
            {
                Version = HttpVersion.Version10,
                VersionPolicy = HttpVersionPolicy.RequestVersionExact,
                Content = new ByteArrayContent(Utf8.GetBytes(body)),
            };
            request.Content.Headers.TryAddWithoutValidation("Content-Type", FormContentType);
            var answer = HttpTransport.Send(request, timeoutMs, out _, out _);
            if (answer is not null) return Text(answer);
        }
        catch (Exception e) when (e is UriFormatException or ArgumentException or InvalidOperationException)
        {
        }
        log.Write(LogLevel.Error, "网络异常(HttpPost_Dic)");
        return null;
    }

    private static string? Upload(string url, string path, string fileName, DateTime localNow, Logger log)
    {
        try
        {
            // The same boundary must stand in the header and the body: "--" precedes it at each
            // delimiter, and the closing one also ends in "--".
            var boundary = localNow.Ticks.ToString("X");
            // The file is held here, copied into body and copied again by ToArray, so a large
            // upload takes about three times its size in memory.
            var file = RegularFile.ReadAllBytes(path, MaxUploadBytes);
            using var body = new MemoryStream();
            void Write(string s) => body.Write(Utf8.GetBytes(s));
            Write("\r\n--" + boundary + "\r\n");
            Write("Content-Disposition:form-data;name=\"file\";filename=\"" + fileName + "\"\r\nContent-Type:application/octet-stream\r\n\r\n");
            body.Write(file);
            // The line break before the closing boundary belongs to the delimiter, so the receiver
            // gets the file's bytes without it.
            Write("\r\n--" + boundary + "--\r\n");
            var request = new HttpRequestMessage(HttpMethod.Post, url) { Content = new ByteArrayContent(body.ToArray()) };
            request.Content.Headers.TryAddWithoutValidation("Content-Type", "multipart/form-data;charset=utf-8;boundary=" + boundary);
            var answer = HttpTransport.Send(request, 0, out _, out _);
            if (answer is not null) return Text(answer);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException
            or UriFormatException or ArgumentException or InvalidOperationException)
        {
        }
        log.Write(LogLevel.Error, "网络异常(HttpPost_File)");
        return null;
    }

    /// <summary>
    /// A byte order mark decides the encoding and is left out of the text; without one the body is
    /// read as UTF-8, whatever charset the reply's header names.
    /// </summary>
    private static string Text(byte[] body)
    {
        using var reader = new StreamReader(new MemoryStream(body), Utf8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    private static DateTime LocalNow() => (World.CurrentOrNull?.WallClock ?? SystemWallClock.Instance).UtcNow.ToLocalTime();

    private static int inFlight;

    /// <summary>Requests whose thread has not yet handed its outcome over.</summary>
    internal static int InFlight => Volatile.Read(ref inFlight);

    // A callback that throws must not take the process down with its thread.
    private static void RunOnThread(Logger log, Action work)
    {
        // Counted before the thread starts, so InFlight includes the request as soon as the
        // asynchronous call returns. The finally block lowers it even when the callback throws.
        Interlocked.Increment(ref inFlight);
        var thread = new Thread(() =>
        {
            try { work(); }
            catch (Exception e) { log.Write(LogLevel.Error, $"HttpUtils callback: {e.GetType().Name}: {e.Message}"); }
            finally { Interlocked.Decrement(ref inFlight); }
        })
        {
            // A background thread does not keep the process alive, so a request still out at exit
            // ends without its callback.
            IsBackground = true,
            Name = nameof(HttpUtils),
        };
        thread.Start();
    }
}
