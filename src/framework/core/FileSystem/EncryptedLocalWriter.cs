using Tarnwell.Framework.Core.Crypto;

namespace Tarnwell.Framework.Core.File;

/// <summary>Writes an encrypted line file; a null, empty or blank record becomes an empty line.</summary>
public class EncryptedLocalWriter : LocalFileWriter
{
    protected readonly RijndaelConverter converter;

    /// <param name="key">The file user's key as hexadecimal text.</param>
    /// <param name="iv">The file user's 16-byte initialisation vector.</param>
    public EncryptedLocalWriter(string fileName, string key, byte[] iv)
        : this(fileName, new RijndaelConverter(key, iv))
    {
    }

    // The key is checked before the file is truncated, so a bad key costs no records.
    private EncryptedLocalWriter(string fileName, RijndaelConverter converter)
        : base(fileName)
    {
        this.converter = converter;
    }

    public override void WriteLine(string? line) => base.WriteLine(converter.Encrypt(line));

    /// <summary>As <see cref="WriteLine"/>: a record never reaches the file in clear.</summary>
    public override Task WriteLineAsync(string? line) => base.WriteLineAsync(converter.Encrypt(line));
}
