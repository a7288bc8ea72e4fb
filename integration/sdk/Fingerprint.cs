using System.Security.Cryptography;
using System.Text;

namespace Nolt.Client.Integration.Sdk;

/// <summary>Stands in for a key or id wherever one would be written: a short SHA-256 prefix, never the text.</summary>
public static class Fingerprint
{
    public static string Of(string? secret, string label = "key")
    {
        if (string.IsNullOrEmpty(secret)) return $"{label}#none";
        Span<byte> hash = stackalloc byte[32];
        SHA256.HashData(Encoding.UTF8.GetBytes(secret), hash);
        return $"{label}#{Convert.ToHexStringLower(hash[..4])}";
    }
}
