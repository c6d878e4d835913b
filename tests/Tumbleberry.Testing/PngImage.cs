/*
 * Decodes a PNG file into one flat RGBA byte array and answers simple colour questions about it.
 * Decode checks the signature, walks the chunks for the header and the compressed data, inflates
 * that data as a whole, then passes it through Unfilter and ToRgba in that order, since filters
 * work on the file's own channels and not on widened pixels. The constructor is private, so an
 * instance comes only from Decode or the loaders that call it. Input the decoder does not handle
 * ends in an InvalidDataException.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Tumbleberry.Testing;

/// <summary>
/// Just enough of a PNG decoder to look at the game's screenshots: 8-bit grey, grey-alpha, RGB and RGBA,
/// not interlaced. Pixels come out as RGBA.
/// </summary>
public sealed class PngImage
{
    private static readonly byte[] Signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    private PngImage(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        Rgba = rgba;
    }

    public int Width { get; }

    public int Height { get; }

    public byte[] Rgba { get; }

    /// <summary>
    /// Rows lie end to end, four bytes a pixel: with Width 10, pixel (2, 1) is number 12 and starts
    /// at byte 48. Red ends up in the top byte and alpha in the lowest. Keep x below Width, as a
    /// larger x lands in a later row.
    /// </summary>
    public uint PixelAt(int x, int y) => BinaryPrimitives.ReadUInt32BigEndian(Rgba.AsSpan(((y * Width) + x) * 4, 4));

    public (int R, int G, int B) RgbAt(int x, int y)
    {
        var rgba = PixelAt(x, y);
        return ((int)(rgba >> 24), (int)((rgba >> 16) & 0xFF), (int)((rgba >> 8) & 0xFF));
    }

    /// <summary>
    /// How many of <paramref name="kind"/> there are among every second pixel of every second row in the rows
    /// [<paramref name="fromRow"/>, <paramref name="toRow"/>) and columns [<paramref name="fromColumn"/>, <paramref name="toColumn"/>).
    /// </summary>
    public int CountSampled(int fromRow, int toRow, int fromColumn, int toColumn, Func<int, int, int, bool> kind)
    {
        ArgumentNullException.ThrowIfNull(kind);
        // The result counts samples, not pixels, so a threshold must allow for about a quarter of
        // the area: rows 0 to 5 and columns 0 to 4 give rows 0, 2, 4 and columns 0, 2, six samples
        // in all.
        var count = 0;
        for (var y = fromRow; y < toRow; y += 2)
        {
            for (var x = fromColumn; x < toColumn; x += 2)
            {
                var (r, g, b) = RgbAt(x, y);
                if (kind(r, g, b))
                {
                    count++;
                }
            }
        }

        return count;
    }

    /// <summary>Blueberries, strawberries and apples: strongly blue, red or green, never the cream board or the wooden crates.</summary>
    public static bool IsFruitColoured(int r, int g, int b) =>
        (r > g + 80 && r > b + 80) || (b > r + 80 && b > g + 40) || IsGreen(r, g, b);

    /// <summary>Plainly green, as the game's go-on buttons are.</summary>
    public static bool IsGreen(int r, int g, int b) => g > r + 40 && g > b + 40;

    /// <summary>
    /// Alpha is part of the compared value, so two pixels of the same colour but different opacity
    /// count as two.
    /// </summary>
    public int DistinctColours() => Enumerable.Range(0, Width * Height).Select(i => BinaryPrimitives.ReadUInt32BigEndian(Rgba.AsSpan(i * 4, 4))).Distinct().Count();

    public static PngImage Load(string path) => Decode(File.ReadAllBytes(path));

    /// <summary>Loads a screenshot and keeps a copy beside the test build as <paramref name="keptAs"/>, so a run leaves a look at it.</summary>
    public static PngImage LoadAndKeep(string path, string keptAs)
    {
        // Copying comes before decoding, so the picture is kept even when Decode throws. A copy of
        // the same name from an earlier run is replaced.
        File.Copy(path, Path.Combine(AppContext.BaseDirectory, keptAs), overwrite: true);
        return Load(path);
    }

    public static PngImage Decode(byte[] file)
    {
        // The length is tested first because slicing a shorter file would throw an
        // ArgumentOutOfRangeException instead of the error below.
        if (file.Length < Signature.Length || !file.AsSpan(0, Signature.Length).SequenceEqual(Signature))
        {
            throw new InvalidDataException("not a PNG file");
        }

        int width = 0, height = 0, channels = 0;
        using var compressed = new MemoryStream();
        var offset = Signature.Length;
        // A chunk opens with four bytes of length and four of type, so the walk stops when fewer
        // than eight bytes remain.
        while (offset + 8 <= file.Length)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(offset, 4));
            var type = System.Text.Encoding.ASCII.GetString(file, offset + 4, 4);
            // Twelve bytes frame the data: length and type before it, a four-byte checksum after
            // it. The length counts the data alone.
            if (length < 0 || offset + 12 + length > file.Length)
            {
                throw new InvalidDataException("truncated chunk " + type);
            }

            var data = file.AsSpan(offset + 8, length);
            switch (type)
            {
                case "IHDR":
                    width = BinaryPrimitives.ReadInt32BigEndian(data);
                    height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                    var bitDepth = data[8];
                    // Maps the colour type to samples per pixel: grey, RGB, grey with alpha, RGBA.
                    // Palette images (type 3) fall to the exception.
                    channels = data[9] switch
                    {
                        0 => 1,
                        2 => 3,
                        4 => 2,
                        6 => 4,
                        var other => throw new InvalidDataException($"colour type {other} not supported"),
                    };
                    if (bitDepth != 8 || data[12] != 0)
                    {
                        throw new InvalidDataException("only 8-bit, non-interlaced images are supported");
                    }

                    break;
                case "IDAT":
                    // One compressed stream may be cut at any byte into several IDAT chunks, so
                    // the pieces are joined in file order and inflated only after the loop.
                    compressed.Write(data);
                    break;
            }

            if (type == "IEND")
            {
                break;
            }

            // The 13-byte header chunk at offset 8, for example, is followed by the next chunk at
            // 8 + 12 + 13 = 33.
            offset += 12 + length;
        }

        // Both are still 0 when no IHDR chunk was met.
        if (width <= 0 || height <= 0)
        {
            throw new InvalidDataException("no image header");
        }

        // Writing left the position at the end; without the rewind the inflater would find nothing
        // to read.
        compressed.Position = 0;
        using var inflater = new ZLibStream(compressed, CompressionMode.Decompress);
        var stride = width * channels;
        // Each row carries one filter byte before its samples: 10 RGB pixels make a stride of 30
        // and 31 bytes in raw. ReadExactly throws if the stream holds fewer bytes than that.
        var raw = new byte[(stride + 1) * height];
        inflater.ReadExactly(raw);
        return new PngImage(width, height, ToRgba(Unfilter(raw, stride, height, channels), width, height, channels));
    }

    /// <summary>
    /// Undoes the per-row prediction and drops the filter bytes. With 8-bit samples bpp equals the
    /// channel count, so x - bpp is the same channel of the pixel to the left.
    /// </summary>
    private static byte[] Unfilter(byte[] raw, int stride, int height, int bpp)
    {
        var pixels = new byte[stride * height];
        for (var y = 0; y < height; y++)
        {
            var filter = raw[y * (stride + 1)];
            var source = raw.AsSpan((y * (stride + 1)) + 1, stride);
            var line = pixels.AsSpan(y * stride, stride);
            // The first row is predicted from a row of zeros.
            var above = y > 0 ? pixels.AsSpan((y - 1) * stride, stride) : new byte[stride];
            for (var x = 0; x < stride; x++)
            {
                // a is the byte to the left, b the one above, c the one above left. All three are
                // read from finished output, so rows must run downwards and bytes left to right.
                int a = x >= bpp ? line[x - bpp] : 0, b = above[x], c = x >= bpp ? above[x - bpp] : 0;
                var predicted = filter switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => throw new InvalidDataException($"filter {filter} unknown"),
                };
                // The cast keeps the sum modulo 256, as the format requires: 200 + 100 gives 44.
                line[x] = (byte)(source[x] + predicted);
            }
        }

        return pixels;
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c. For a = 10, b = 20, c = 15 the estimate is 15, the
    /// distances are 5, 5 and 0, and c wins. Ties go to a, then b; another order would decode
    /// different bytes than were encoded.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    private static byte[] ToRgba(byte[] pixels, int width, int height, int channels)
    {
        // Four channels are already in the target layout, so the same array is handed on without a
        // copy.
        if (channels == 4)
        {
            return pixels;
        }

        // Grey is repeated into red, green and blue, and images without alpha become fully opaque.
        var rgba = new byte[width * height * 4];
        for (var i = 0; i < width * height; i++)
        {
            var s = pixels.AsSpan(i * channels, channels);
            var d = rgba.AsSpan(i * 4, 4);
            (d[0], d[1], d[2], d[3]) = channels switch
            {
                1 => (s[0], s[0], s[0], (byte)255),
                2 => (s[0], s[0], s[0], s[1]),
                _ => (s[0], s[1], s[2], (byte)255),
            };
        }

        return rgba;
    }
}
