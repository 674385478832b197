using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Quirk.Server.Dashboard;

/// <summary>
/// Who may read the dashboard: a request with "Authorization: Bearer SECRET", or a browser with the
/// session cookie that signing in with the secret gives. The cookie holds its end time and a
/// signature made with a key derived from the secret, never the secret itself; every server with
/// the same secret accepts it, and a new secret ends every session.
/// </summary>
public sealed class DashboardAuth
{
    public const string CookieName = "quirk_dashboard";
    public static readonly TimeSpan SessionLength = TimeSpan.FromHours(12);

    private readonly byte[] secretHash;
    private readonly byte[] cookieKey;

    public DashboardAuth(string secret)
    {
        var bytes = Encoding.UTF8.GetBytes(secret);
        secretHash = SHA256.HashData(bytes);
        cookieKey = HMACSHA256.HashData(bytes, "quirk dashboard session"u8);
    }

    /// <summary>The secret, compared in constant time.</summary>
    public bool IsSecret(string? given)
        => given is not null && CryptographicOperations.FixedTimeEquals(SHA256.HashData(Encoding.UTF8.GetBytes(given)), secretHash);

    public bool IsSignedIn(HttpContext ctx, DateTimeOffset now)
    {
        var header = ctx.Request.Headers.Authorization.ToString();
        if (header.StartsWith("Bearer ", StringComparison.OrdinalIgnoreCase)) return IsSecret(header["Bearer ".Length..].Trim());
        return ctx.Request.Cookies.TryGetValue(CookieName, out var cookie) && IsSession(cookie, now);
    }

    /// <summary>A session cookie's value: its end in Unix seconds, a dot, and the signature of that.</summary>
    public string NewSession(DateTimeOffset now)
    {
        var end = (now + SessionLength).ToUnixTimeSeconds().ToString(CultureInfo.InvariantCulture);
        return end + "." + Sign(end);
    }

    public bool IsSession(string value, DateTimeOffset now)
    {
        var dot = value.IndexOf('.');
        if (dot <= 0) return false;
        var end = value[..dot];
        if (!long.TryParse(end, NumberStyles.None, CultureInfo.InvariantCulture, out var endSeconds) || endSeconds <= now.ToUnixTimeSeconds()) return false;
        var expected = Encoding.ASCII.GetBytes(Sign(end));
        var given = Encoding.ASCII.GetBytes(value[(dot + 1)..]);
        return CryptographicOperations.FixedTimeEquals(expected, given);
    }

    private string Sign(string text) => Convert.ToBase64String(HMACSHA256.HashData(cookieKey, Encoding.ASCII.GetBytes(text)))
        .TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
