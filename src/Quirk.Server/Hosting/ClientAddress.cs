using System.Net;
using System.Security.Cryptography;
using System.Text;

namespace Quirk.Server.Hosting;

/// <summary>Who a request comes from, for the limits: the client's address (the proxy's word for it when the proxy is trusted).</summary>
public static class ClientAddress
{
    /// <summary>The client's IPv4 address, or the /64 network of an IPv6 address (one subscriber has a whole /64).</summary>
    public static string Of(HttpContext ctx)
    {
        var ip = ctx.Connection.RemoteIpAddress;
        if (ip is null) return "";
        if (ip.IsIPv4MappedToIPv6) ip = ip.MapToIPv4();
        if (ip.AddressFamily != System.Net.Sockets.AddressFamily.InterNetworkV6) return ip.ToString();
        var bytes = ip.GetAddressBytes();
        Array.Clear(bytes, 8, 8);
        return new IPAddress(bytes) + "/64";
    }

    /// <summary>What the database keeps instead of the address: the start of its SHA-256.</summary>
    public static string Fingerprint(HttpContext ctx) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(Of(ctx))), 0, 16);
}
