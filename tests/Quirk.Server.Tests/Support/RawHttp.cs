using System.Net.Sockets;
using System.Text;

namespace Quirk.Server.Tests.Support;

/// <summary>Sends a request line exactly as written (a client library would tidy "../" away) and reads the whole answer.</summary>
public static class RawHttp
{
    public static async Task<(int Status, string Text)> GetAsync(string baseAddress, string target)
    {
        var uri = new Uri(baseAddress);
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(uri.Host, uri.Port);
        await using var stream = tcp.GetStream();
        await stream.WriteAsync(Encoding.ASCII.GetBytes($"GET {target} HTTP/1.1\r\nHost: {uri.Authority}\r\nConnection: close\r\n\r\n"));
        using var reader = new StreamReader(stream, Encoding.UTF8);
        var text = await reader.ReadToEndAsync();
        var status = int.Parse(text.Split(' ', 3)[1]);
        return (status, text);
    }
}
