using System.Text;

namespace Quirk.Game.Net;

/// <summary>
/// A GET that a sequence waits for, standing in for the engine's web request: <c>var d =
/// WebDownload.Get(url).Send(); yield return Wait.Until(() =&gt; d.IsDone);</c> then the body or the error.
/// </summary>
public sealed class WebDownload
{
    private volatile bool done;

    private WebDownload(string url) => Url = url;

    public static WebDownload Get(string url) => new(url);

    public string Url { get; }

    public bool IsDone => done;

    /// <summary>No answer came (no connection, a time-out, a bad address).</summary>
    public bool IsNetworkError => done && Error is not null && ResponseCode == 0;

    /// <summary>The server answered with a status of 400 or above.</summary>
    public bool IsHttpError => done && Error is not null && ResponseCode >= 400;

    /// <summary>What went wrong, or null on success.</summary>
    public string? Error { get; private set; }

    public long ResponseCode { get; private set; }

    public byte[] Data { get; private set; } = [];

    public string Text => Encoding.UTF8.GetString(Data);

    /// <summary>Starts the download on a worker; <see cref="IsDone"/> turns true when it has ended either way.</summary>
    public WebDownload Send(int timeoutMs = HttpTransport.DefaultTimeoutMs)
    {
        ThreadPool.QueueUserWorkItem(_ =>
        {
            try
            {
                var body = HttpTransport.Send(new HttpRequestMessage(HttpMethod.Get, Url), timeoutMs, out var status, out var error);
                ResponseCode = status;
                Error = body is null ? error ?? "download failed" : null;
                Data = body ?? [];
            }
            catch (Exception e)
            {
                // Whatever goes wrong on the worker is the download's error; it never ends the game.
                Error = e.Message;
                Data = [];
            }
            done = true;
        });
        return this;
    }
}
