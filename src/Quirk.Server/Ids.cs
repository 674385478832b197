using System.Security.Cryptography;
using System.Text;

namespace Quirk.Server;

/// <summary>Device and account ids: 128 random bits as 32 lowercase hexadecimal digits.</summary>
public static class Ids
{
    public static string NewId() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));

    /// <summary>Whether the text has the shape of an id this server issues (it may still be unknown).</summary>
    public static bool IsWellFormed(string? id)
    {
        if (id is null || id.Length != 32) return false;
        foreach (var c in id)
            if (c is not (>= '0' and <= '9' or >= 'a' and <= 'f')) return false;
        return true;
    }

    /// <summary>What the logs show instead of an id: the first 8 hexadecimal digits of its SHA-256.</summary>
    public static string Fingerprint(string id)
        => "<id " + Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(id)), 0, 4) + ">";
}
