using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Tumbleberry.LocalServices.Backend;

/// <summary>
/// Session tokens: 32 random bytes, then the expiry and the user id in clear so a client can restore a session
/// offline. The server keeps only the SHA-256 of the whole text, so the clear parts cannot be altered.
/// </summary>
public static class Tokens
{
    public static string Create(string userId, DateTimeOffset expiresAt)
    {
        Span<byte> random = stackalloc byte[32];
        RandomNumberGenerator.Fill(random);
        return string.Create(CultureInfo.InvariantCulture, $"{Base64Url(random)}.{expiresAt.ToUnixTimeSeconds()}.{userId}");
    }

    public static string Hash(string token)
    {
        Span<byte> digest = stackalloc byte[32];
        SHA256.HashData(Encoding.UTF8.GetBytes(token), digest);
        return Convert.ToHexString(digest);
    }

    public static string NewUserId() => Guid.NewGuid().ToString("N");

    private static string Base64Url(ReadOnlySpan<byte> bytes) =>
        Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
