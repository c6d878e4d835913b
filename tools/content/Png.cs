/*
 * Encodes raw RGBA bytes as a complete PNG held in memory. Encode filters the rows, compresses
 * them through a zlib stream, then has Chunk append header, pixel data and end marker, in that
 * order, behind the eight signature bytes. Chunk takes its checksums from a table built once when
 * the class is initialised.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Tumbleberry.ContentTool;

/// <summary>Writes 8-bit RGBA PNG files; rows use the Paeth filter, which suits smooth shading.</summary>
public static class Png
{
    private static readonly uint[] CrcTable = BuildCrcTable();

    /// <summary>
    /// Needs at least width * 4 * height bytes, top row first; a shorter array throws while
    /// filtering.
    /// </summary>
    public static byte[] Encode(int width, int height, byte[] rgba)
    {
        var stride = width * 4;
        // Each row gets one leading byte for its filter type: 2 by 3 pixels take (8 + 1) * 3 = 27
        // bytes.
        var raw = new byte[(stride + 1) * height];
        for (var y = 0; y < height; y++)
        {
            var o = y * (stride + 1);
            raw[o] = 4;
            for (var x = 0; x < stride; x++)
            {
                int a = x >= 4 ? rgba[(y * stride) + x - 4] : 0;
                int b = y > 0 ? rgba[((y - 1) * stride) + x] : 0;
                int c = x >= 4 && y > 0 ? rgba[((y - 1) * stride) + x - 4] : 0;
                // The cast wraps modulo 256, which the decoder undoes: 10 - 250 is stored as 16,
                // and 250 + 16 wraps back to 10.
                raw[o + 1 + x] = (byte)(rgba[(y * stride) + x] - Paeth(a, b, c));
            }
        }

        using var idat = new MemoryStream();
        // Disposing the zlib stream writes its last block and checksum, so it must close before
        // idat is read.
        using (var z = new ZLibStream(idat, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            z.Write(raw);
        }

        using var file = new MemoryStream();
        file.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8;
        header[9] = 6;
        Chunk(file, "IHDR", header);
        Chunk(file, "IDAT", idat.ToArray());
        Chunk(file, "IEND", []);
        return file.ToArray();
    }

    /// <summary>
    /// Picks the neighbour nearest to a + b - c. With 10, 20 and 12 the estimate is 18, so b wins.
    /// Ties go to a, then b, an order decoders rely on.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    /// <summary>
    /// The length counts only the data, while the CRC covers type and data.
    /// </summary>
    private static void Chunk(Stream s, string type, byte[] data)
    {
        Span<byte> len = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        var typeBytes = Encoding.ASCII.GetBytes(type);
        s.Write(typeBytes);
        s.Write(data);
        var crc = 0xFFFFFFFFu;
        foreach (var b in typeBytes)
        {
            crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        }

        foreach (var b in data)
        {
            crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        }

        BinaryPrimitives.WriteUInt32BigEndian(len, crc ^ 0xFFFFFFFFu);
        s.Write(len);
    }

    private static uint[] BuildCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++)
            {
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            }

            table[n] = c;
        }

        return table;
    }
}
