using System.Security.Cryptography;
using System.Text;
using Tarnwell.Framework.Core.Crypto;
using Tarnwell.Framework.Logging;

namespace Tarnwell.Framework.Core.File;

/// <summary>
/// Reads an encrypted line file: one record a line, each line the Base64 of the record's AES-CBC ciphertext.
/// A line that does not decode or decrypt is skipped with an error line (an info line when the caller tells of the
/// whole file itself: <see cref="CallerReportsSkips"/>), and reading goes on with the next.
/// </summary>
public class EncryptedLocalReader : LocalFileReader
{
    private static readonly Logger Log = Logger.Factory.Create<EncryptedLocalReader>();

    protected readonly RijndaelConverter converter;
    private int _lineNumber;

    /// <param name="key">The file user's key as hexadecimal text.</param>
    /// <param name="iv">The file user's 16-byte initialisation vector.</param>
    public EncryptedLocalReader(string fileName, string key, byte[] iv)
        : this(fileName, new RijndaelConverter(key, iv))
    {
    }

    // The key is checked before the file is opened.
    private EncryptedLocalReader(string fileName, RijndaelConverter converter)
        : base(fileName)
    {
        this.converter = converter;
    }

    /// <summary>The caller says in one line of its own what a file with skipped lines means, so each skip is kept for the log alone.</summary>
    public bool CallerReportsSkips { get; init; }

    /// <summary>The next readable record ("" for an empty line), or null at the end or when unavailable.</summary>
    public override string? ReadLine()
    {
        while (base.ReadLine() is { } line)
        {
            if (TryDecrypt(line, out var record))
            {
                return record;
            }
        }

        return null;
    }

    /// <summary>As <see cref="ReadLine"/>: the record is decrypted, never handed over as ciphertext.</summary>
    public override async Task<string?> ReadLineAsync()
    {
        while (await base.ReadLineAsync().ConfigureAwait(true) is { } line)
        {
            if (TryDecrypt(line, out var record))
            {
                return record;
            }
        }

        return null;
    }

    /// <summary>The remaining records joined by "\n" without a trailing one, or null when there are none.</summary>
    public override string? ReadToEnd()
    {
        if (!IsAvailable())
        {
            return null;
        }

        var joined = new StringBuilder();
        while (ReadLine() is { } record)
        {
            joined.Append(record).Append('\n');
        }

        return joined.Length == 0 ? null : joined.ToString().TrimEnd('\n');
    }

    public override async Task<string?> ReadToEndAsync()
    {
        if (!IsAvailable())
        {
            return null;
        }

        var joined = new StringBuilder();
        while (await ReadLineAsync().ConfigureAwait(true) is { } record)
        {
            joined.Append(record).Append('\n');
        }

        return joined.Length == 0 ? null : joined.ToString().TrimEnd('\n');
    }

    private bool TryDecrypt(string line, out string record)
    {
        _lineNumber++;
        try
        {
            record = converter.Decrypt(line);
            return true;
        }
        catch (Exception exception) when (exception is FormatException or CryptographicException)
        {
            if (CallerReportsSkips)
            {
                Log.Info("Skipped unreadable line {0} of encrypted file '{1}': {2}", _lineNumber, fileName, exception.Message);
            }
            else
            {
                Log.Error("Skipped unreadable line {0} of encrypted file '{1}': {2}", _lineNumber, fileName, exception.Message, exception);
            }

            record = string.Empty;
            return false;
        }
    }
}
