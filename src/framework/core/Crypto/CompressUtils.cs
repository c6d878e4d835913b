using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Tarnwell.Framework.Core.Compression;

/// <summary>
/// Gzip of text in a Base64 envelope: a 4-byte little-endian length of the uncompressed UTF-8 bytes, then a
/// complete gzip stream of them.
/// </summary>
public static class CompressUtils
{
    /// <summary>The largest text an envelope may announce; a bigger length field is refused before any buffer is made.</summary>
    public const int DefaultMaxDecompressedBytes = 32 * 1024 * 1024;

    private const int LengthFieldBytes = 4;

    // Ten header bytes, an empty deflate block at the least, and the eight trailer bytes.
    private const int MinimumGzipBytes = 20;

    // Header (deflate, no flags, no time, unknown system), an empty final fixed block, CRC 0 and size 0.
    private static readonly byte[] EmptyGzipMember =
        [0x1F, 0x8B, 0x08, 0x00, 0x00, 0x00, 0x00, 0x00, 0x00, 0xFF, 0x03, 0x00, 0x00, 0x00, 0x00, 0x00, 0x00, 0x00, 0x00, 0x00];

    public static string CompressGzip(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var raw = Encoding.UTF8.GetBytes(text);
        using var buffer = new MemoryStream();
        Span<byte> length = stackalloc byte[LengthFieldBytes];
        BinaryPrimitives.WriteInt32LittleEndian(length, raw.Length);
        buffer.Write(length);
        if (raw.Length == 0)
        {
            // The platform's writer emits nothing at all for no bytes; the envelope still needs a whole stream.
            buffer.Write(EmptyGzipMember);
        }
        else
        {
            using var gzip = new GZipStream(buffer, CompressionMode.Compress, leaveOpen: true);
            gzip.Write(raw);
        }

        return Convert.ToBase64String(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    /// <inheritdoc cref="DecompressGzip(string, int)"/>
    public static string DecompressGzip(string compressedText) => DecompressGzip(compressedText, DefaultMaxDecompressedBytes);

    /// <summary>The text of an envelope made by <see cref="CompressGzip"/>.</summary>
    /// <exception cref="FormatException">The input is not Base64.</exception>
    /// <exception cref="InvalidDataException">
    /// The input is no envelope: too short, a length field that is negative, above <paramref name="maxBytes"/> or
    /// different from the size the gzip trailer records, or gzip data that is damaged or holds more or fewer bytes.
    /// </exception>
    public static string DecompressGzip(string compressedText, int maxBytes)
    {
        ArgumentNullException.ThrowIfNull(compressedText);
        ArgumentOutOfRangeException.ThrowIfNegative(maxBytes);
        var envelope = Convert.FromBase64String(compressedText);
        if (envelope.Length == LengthFieldBytes && BinaryPrimitives.ReadInt32LittleEndian(envelope) == 0)
        {
            // The empty text as the platform's writer alone leaves it.
            return string.Empty;
        }

        if (envelope.Length < LengthFieldBytes + MinimumGzipBytes)
        {
            throw new InvalidDataException("The envelope is too short to hold a gzip stream.");
        }

        var length = BinaryPrimitives.ReadInt32LittleEndian(envelope);
        if (length < 0 || length > maxBytes)
        {
            throw new InvalidDataException($"The envelope announces {length} bytes; at most {maxBytes} are accepted.");
        }

        // The trailer's size field (modulo 2^32) must agree with the length field, so a forged length alone
        // cannot make a large buffer.
        var recorded = BinaryPrimitives.ReadUInt32LittleEndian(envelope.AsSpan(envelope.Length - 4));
        if (recorded != (uint)length)
        {
            throw new InvalidDataException($"The envelope announces {length} bytes but its gzip data records {recorded}.");
        }

        var raw = new byte[length];
        using (var gzip = new GZipStream(new MemoryStream(envelope, LengthFieldBytes, envelope.Length - LengthFieldBytes), CompressionMode.Decompress))
        {
            var filled = 0;
            while (filled < length)
            {
                var read = gzip.Read(raw, filled, length - filled);
                if (read == 0)
                {
                    throw new InvalidDataException($"The gzip data ends after {filled} of {length} bytes.");
                }

                filled += read;
            }

            // Reading on to the end also makes the stream check its trailer.
            Span<byte> probe = stackalloc byte[1];
            if (gzip.Read(probe) != 0)
            {
                throw new InvalidDataException($"The gzip data holds more than the {length} bytes announced.");
            }
        }

        return Encoding.UTF8.GetString(raw);
    }
}
