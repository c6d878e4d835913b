using System.Security.Cryptography;
using System.Text;

namespace Tarnwell.Framework.Core.Crypto;

/// <summary>
/// Encrypts text to Base64 and back with AES in CBC mode and ISO 10126 padding (random filler, the last byte
/// gives the pad length). The key and the initialisation vector belong to the caller, who keeps them in its
/// settings; this type holds no key of its own.
/// </summary>
public sealed class RijndaelConverter
{
    public const int BlockSizeBytes = 16;

    private readonly byte[] _key;
    private readonly byte[] _iv;

    /// <param name="key">Hexadecimal text, two digits a byte: 32, 48 or 64 digits.</param>
    /// <param name="iv">16 bytes.</param>
    /// <exception cref="CryptographicException">The key or the initialisation vector has a size AES does not take.</exception>
    public RijndaelConverter(string key, byte[] iv)
    {
        ArgumentNullException.ThrowIfNull(iv);
        this._key = FromHexString(key);
        this._iv = (byte[])iv.Clone();

        // Setting them checks their sizes now rather than at the first record.
        using var aes = Aes.Create();
        aes.Key = this._key;
        aes.IV = this._iv;
    }

    /// <summary>Standard Base64 of the ciphertext; "" for null, empty or blank text (surrounding spaces of other text are kept).</summary>
    public string Encrypt(string? value)
    {
        if (string.IsNullOrWhiteSpace(value))
        {
            return string.Empty;
        }

        return Convert.ToBase64String(EncryptBytes(Encoding.UTF8.GetBytes(value)));
    }

    /// <summary>The text back from <see cref="Encrypt"/>; "" for null, empty or blank input.</summary>
    /// <exception cref="FormatException">The input is not Base64.</exception>
    /// <exception cref="CryptographicException">The ciphertext has a wrong length or its padding does not check.</exception>
    public string Decrypt(string? value)
    {
        if (string.IsNullOrWhiteSpace(value))
        {
            return string.Empty;
        }

        return Encoding.UTF8.GetString(DecryptBytes(Convert.FromBase64String(value)));
    }

    /// <summary>The bytes of hexadecimal text in either case; none for null or blank text.</summary>
    /// <exception cref="FormatException">An odd number of digits or a character that is no digit.</exception>
    public static byte[] FromHexString(string? hexString) =>
        string.IsNullOrWhiteSpace(hexString) ? [] : Convert.FromHexString(hexString);

    internal byte[] EncryptBytes(byte[] plaintext)
    {
        using var aes = Create();
        return aes.EncryptCbc(plaintext, _iv, PaddingMode.ISO10126);
    }

    internal byte[] DecryptBytes(byte[] ciphertext)
    {
        using var aes = Create();
        return aes.DecryptCbc(ciphertext, _iv, PaddingMode.ISO10126);
    }

    private Aes Create()
    {
        var aes = Aes.Create();
        aes.Key = _key;
        return aes;
    }
}
