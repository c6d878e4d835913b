using System.Security.Cryptography;
using System.Text;
using Tarnwell.Framework.Core.Crypto;

namespace Tarnwell.Analytics;

/// <summary>
/// The one key and initialisation vector of every analytics SDK file (the signed store and the event buffers), and
/// the store's signature salt made from them. Both are build secrets: they come from the start-up settings, never
/// from code, and their text form leaves them out.
/// </summary>
public sealed class AnalyticsFileKeys
{
    public const int KeyBytes = 16;
    public const int IVBytes = RijndaelConverter.BlockSizeBytes;

    // Mixed into the salt, so the salt is no plain digest of the key and still needs the key to make.
    private const string SaltRecipe = "tarn_analytics_store.signature:";

    private readonly byte[] _iv;

    /// <param name="key">The AES-128 key as 32 hexadecimal digits.</param>
    /// <param name="iv">The 16-byte initialisation vector.</param>
    /// <exception cref="ArgumentException">The key is not 32 hexadecimal digits or the vector not 16 bytes.</exception>
    public AnalyticsFileKeys(string key, byte[] iv)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(iv);
        if (key.Length != KeyBytes * 2 || !key.All(Uri.IsHexDigit))
        {
            throw new ArgumentException("The analytics file key must be " + (KeyBytes * 2) + " hexadecimal digits.", nameof(key));
        }

        if (iv.Length != IVBytes)
        {
            throw new ArgumentException("The analytics file initialisation vector must be " + IVBytes + " bytes.", nameof(iv));
        }

        Key = key.ToUpperInvariant();
        _iv = (byte[])iv.Clone();
        Salt = MD5Tool.CalculateMD5Hash(SaltRecipe + Key);
    }

    /// <summary>The key as upper-case hexadecimal text, as the encrypted line reader and writer take it.</summary>
    public string Key { get; }

    /// <summary>A copy of the initialisation vector.</summary>
    public byte[] IV => (byte[])_iv.Clone();

    /// <summary>The store's signature salt: 32 upper-case hexadecimal digits, the same for every file under these keys.</summary>
    public string Salt { get; }

    /// <summary>The keys from their settings, both given as hexadecimal text.</summary>
    /// <exception cref="ArgumentException">Either is not 32 hexadecimal digits.</exception>
    public static AnalyticsFileKeys FromHex(string key, string iv)
    {
        ArgumentNullException.ThrowIfNull(iv);
        if (iv.Length != IVBytes * 2 || !iv.All(Uri.IsHexDigit))
        {
            throw new ArgumentException("The analytics file initialisation vector must be " + (IVBytes * 2) + " hexadecimal digits.", nameof(iv));
        }

        return new AnalyticsFileKeys(key, Convert.FromHexString(iv));
    }

    // The secrets stay out of every log line, the text form included.
    public override string ToString() => nameof(AnalyticsFileKeys) + " { }";
}

/// <summary>The store's signature digest.</summary>
public static class MD5Tool
{
    /// <summary>
    /// The MD5 digest of the text's UTF-8 bytes as 32 upper-case hexadecimal digits. For ASCII text these are its ASCII
    /// bytes; other characters keep their own bytes instead of all becoming "?", so editing one of them still shows.
    /// </summary>
    public static string CalculateMD5Hash(string input)
    {
        ArgumentNullException.ThrowIfNull(input);
        return Convert.ToHexString(MD5.HashData(Encoding.UTF8.GetBytes(input)));
    }
}
