using System.Net;
using System.Net.Sockets;
using Quirk.Game.Net;

namespace Quirk.Server.Tests;

/// <summary>
/// The game's POST against a peer that takes the request and never answers. It waits out a real
/// 10-second limit, so it lives here, where it runs beside the game's own tests.
/// </summary>
public sealed class HttpTimeLimitTests
{
    [Fact]
    public async Task A_post_with_a_ten_second_limit_to_a_server_that_never_answers_calls_back_false_and_empty()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var result = new TaskCompletionSource<(bool, string)>(TaskCreationOptions.RunContinuationsAsynchronously);

        HttpUtils.AsyncHttoPost($"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/slow", new Dictionary<string, string> { ["a"] = "1" }, 10000,
            (ok, text) => result.SetResult((ok, text)));
        using var peer = await listener.AcceptTcpClientAsync();
        var buffer = new byte[4096];
        var read = await peer.GetStream().ReadAsync(buffer);

        Assert.StartsWith("POST /slow HTTP/1.0", System.Text.Encoding.ASCII.GetString(buffer, 0, read));
        Assert.Equal((false, ""), await result.Task.WaitAsync(TimeSpan.FromMinutes(1)));
        // The client gave up and closed the connection.
        Assert.Equal(0, await peer.GetStream().ReadAsync(buffer));
    }
}
