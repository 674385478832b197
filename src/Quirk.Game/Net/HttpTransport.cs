using System.Net;

namespace Quirk.Game.Net;

/// <summary>The one HTTP client every request of the game shares: no cookies, redirects followed.</summary>
internal static class HttpTransport
{
    /// <summary>The time limit of requests that name none.</summary>
    public const int DefaultTimeoutMs = 30000;

    public static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        UseCookies = false,
        AllowAutoRedirect = true,
        AutomaticDecompression = DecompressionMethods.None,
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
    })
    {
        // Each request carries its own limit.
        Timeout = Timeout.InfiniteTimeSpan,
        MaxResponseContentBufferSize = 64 * 1024 * 1024,
    };

    /// <summary>Sends the request and reads the whole body within the limit; null on any failure or a status of 400 or above.</summary>
    public static byte[]? Send(HttpRequestMessage request, int timeoutMs, out int status, out string? error)
    {
        status = 0;
        try
        {
            using var limit = new CancellationTokenSource(timeoutMs > 0 ? timeoutMs : DefaultTimeoutMs);
            using var response = Client.Send(request, HttpCompletionOption.ResponseContentRead, limit.Token);
            status = (int)response.StatusCode;
            using var body = response.Content.ReadAsStream(limit.Token);
            using var copy = new MemoryStream();
            body.CopyTo(copy);
            if (status >= 400)
            {
                error = $"HTTP/{response.Version} {status} {response.ReasonPhrase}";
                return null;
            }
            error = null;
            return copy.ToArray();
        }
        catch (Exception e)
        {
            error = e is OperationCanceledException ? "Request timeout" : e.Message;
            return null;
        }
        finally
        {
            request.Dispose();
        }
    }
}
