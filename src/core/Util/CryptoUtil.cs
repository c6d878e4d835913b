using System.Security.Cryptography;

namespace Corvane.Core.Util;

/// <summary>Message digests the kit's services sign and check with.</summary>
public static class CryptoUtil
{
    /// <summary>The 32-byte HMAC-SHA-256 of <paramref name="data"/> under <paramref name="key"/>.</summary>
    public static byte[] ComputeHMACSHA256Hash(byte[] key, byte[] data)
    {
        using var hmac = new HMACSHA256(key);
        return hmac.ComputeHash(data);
    }

    /// <summary>The 20-byte SHA-1 digest of <paramref name="data"/> (for peers that name it; not for secrets).</summary>
    public static byte[] ComputeSHA1Hash(byte[] data)
    {
        return SHA1.HashData(data);
    }
}
