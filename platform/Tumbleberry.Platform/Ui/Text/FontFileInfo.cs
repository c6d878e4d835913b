using System.Buffers.Binary;

namespace Tumbleberry.Platform.Ui;

/// <summary>
/// What the atlas needs to know of a TrueType or OpenType file before the native loader sees it: which code points
/// it maps (the cmap) and its vertical metrics (hhea). Collections are refused: the loader cannot read them and
/// would fall back to its built-in font without a word.
/// </summary>
public sealed class FontFileInfo
{
    private readonly HashSet<int> _codepoints;

    private FontFileInfo(HashSet<int> codepoints, int unitsPerEm, int ascender, int descender, int lineGap)
    {
        this._codepoints = codepoints;
        UnitsPerEm = unitsPerEm;
        Ascender = ascender;
        Descender = descender;
        LineGap = lineGap;
    }

    public int UnitsPerEm { get; }

    public int Ascender { get; }

    /// <summary>Negative: below the baseline.</summary>
    public int Descender { get; }

    public int LineGap { get; }

    public int CodepointCount => _codepoints.Count;

    public bool Has(int codepoint) => _codepoints.Contains(codepoint);

    /// <exception cref="InvalidDataException">Not a single-face TrueType or OpenType file, or one without a Unicode map.</exception>
    public static FontFileInfo Read(ReadOnlySpan<byte> data)
    {
        if (data.Length < 12)
        {
            throw new InvalidDataException("Too short for a font file.");
        }

        var tag = BinaryPrimitives.ReadUInt32BigEndian(data);
        if (tag == 0x74746366)
        {
            throw new InvalidDataException("A font collection (.ttc): cut one face out of it first.");
        }

        if (tag is not (0x00010000 or 0x4F54544F or 0x74727565))
        {
            throw new InvalidDataException("Not a TrueType or OpenType font.");
        }

        int numTables = BinaryPrimitives.ReadUInt16BigEndian(data[4..]);
        int cmap = -1, head = -1, hhea = -1;
        for (var i = 0; i < numTables; i++)
        {
            var rec = 12 + (i * 16);
            if (rec + 16 > data.Length)
            {
                break;
            }

            var t = BinaryPrimitives.ReadUInt32BigEndian(data[rec..]);
            var offset = (int)BinaryPrimitives.ReadUInt32BigEndian(data[(rec + 8)..]);
            switch (t)
            {
                case 0x636D6170:
                    cmap = offset;
                    break;
                case 0x68656164:
                    head = offset;
                    break;
                case 0x68686561:
                    hhea = offset;
                    break;
            }
        }

        if (cmap < 0 || head < 0 || hhea < 0 || hhea + 10 > data.Length || head + 20 > data.Length)
        {
            throw new InvalidDataException("The font lacks a cmap, head or hhea table.");
        }

        var unitsPerEm = BinaryPrimitives.ReadUInt16BigEndian(data[(head + 18)..]);
        var ascender = BinaryPrimitives.ReadInt16BigEndian(data[(hhea + 4)..]);
        var descender = BinaryPrimitives.ReadInt16BigEndian(data[(hhea + 6)..]);
        var lineGap = BinaryPrimitives.ReadInt16BigEndian(data[(hhea + 8)..]);
        return new FontFileInfo(ReadCmap(data, cmap), unitsPerEm, ascender, descender, lineGap);
    }

    private static HashSet<int> ReadCmap(ReadOnlySpan<byte> d, int cmap)
    {
        int count = BinaryPrimitives.ReadUInt16BigEndian(d[(cmap + 2)..]);
        int best = -1, bestFormat = 0;
        for (var i = 0; i < count; i++)
        {
            var rec = cmap + 4 + (i * 8);
            int platform = BinaryPrimitives.ReadUInt16BigEndian(d[rec..]);
            int encoding = BinaryPrimitives.ReadUInt16BigEndian(d[(rec + 2)..]);
            var sub = cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(d[(rec + 4)..]);
            if (sub + 2 > d.Length)
            {
                continue;
            }

            int format = BinaryPrimitives.ReadUInt16BigEndian(d[sub..]);
            var unicode = platform == 0 || (platform == 3 && encoding is 1 or 10);
            if (unicode && (format == 12 || (format == 4 && bestFormat != 12)))
            {
                best = sub;
                bestFormat = format;
            }
        }

        var set = new HashSet<int>();
        if (bestFormat == 12)
        {
            var groups = (int)BinaryPrimitives.ReadUInt32BigEndian(d[(best + 12)..]);
            for (var g = 0; g < groups; g++)
            {
                var at = best + 16 + (g * 12);
                var start = (int)BinaryPrimitives.ReadUInt32BigEndian(d[at..]);
                var end = (int)BinaryPrimitives.ReadUInt32BigEndian(d[(at + 4)..]);
                var glyph = BinaryPrimitives.ReadUInt32BigEndian(d[(at + 8)..]);
                for (var cp = start; cp <= end && cp <= 0x10FFFF; cp++)
                {
                    if (glyph + (uint)(cp - start) != 0)
                    {
                        set.Add(cp);
                    }
                }
            }
        }
        else if (bestFormat == 4)
        {
            var segX2 = BinaryPrimitives.ReadUInt16BigEndian(d[(best + 6)..]);
            var ends = best + 14;
            var starts = ends + segX2 + 2;
            var deltas = starts + segX2;
            var ranges = deltas + segX2;
            for (var s = 0; s < segX2; s += 2)
            {
                int end = BinaryPrimitives.ReadUInt16BigEndian(d[(ends + s)..]);
                int start = BinaryPrimitives.ReadUInt16BigEndian(d[(starts + s)..]);
                var delta = BinaryPrimitives.ReadInt16BigEndian(d[(deltas + s)..]);
                int rangeOffset = BinaryPrimitives.ReadUInt16BigEndian(d[(ranges + s)..]);
                for (var cp = start; cp <= end && cp != 0xFFFF; cp++)
                {
                    int glyph;
                    if (rangeOffset == 0)
                    {
                        glyph = (cp + delta) & 0xFFFF;
                    }
                    else
                    {
                        var at = ranges + s + rangeOffset + ((cp - start) * 2);
                        glyph = at + 2 <= d.Length ? BinaryPrimitives.ReadUInt16BigEndian(d[at..]) : 0;
                        if (glyph != 0)
                        {
                            glyph = (glyph + delta) & 0xFFFF;
                        }
                    }

                    if (glyph != 0)
                    {
                        set.Add(cp);
                    }
                }
            }
        }

        if (set.Count == 0)
        {
            throw new InvalidDataException("The font maps no Unicode characters.");
        }

        return set;
    }
}
