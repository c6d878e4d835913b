using System.Security.Cryptography;
using System.Text;

namespace Tarnwell.Framework.Core.Crypto;

/// <summary>Digests of text, taken over its UTF-8 bytes.</summary>
public static class CryptoExtensions
{
    /// <summary>The MD5 digest as 32 lower-case hexadecimal digits.</summary>
    /// <remarks>A fingerprint the services compare, never a protection of a secret.</remarks>
    public static string ToMD5(this string input)
    {
        ArgumentNullException.ThrowIfNull(input);
        return Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(input)));
    }

    /// <summary>The HMAC-SHA1 of the text keyed with the UTF-8 bytes of <paramref name="secretKey"/>, as standard Base64.</summary>
    public static string ToHMACSHA1(this string input, string secretKey)
    {
        ArgumentNullException.ThrowIfNull(input);
        ArgumentNullException.ThrowIfNull(secretKey);
        return Convert.ToBase64String(HMACSHA1.HashData(Encoding.UTF8.GetBytes(secretKey), Encoding.UTF8.GetBytes(input)));
    }
}
