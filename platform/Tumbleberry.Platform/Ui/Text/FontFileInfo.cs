/*
 * Parses just enough of a font file to answer which characters it maps and how tall its lines are.
 * Read checks the header and the bounds of every listed table, notes where cmap, head and hhea
 * lie, then takes the metrics from fixed offsets and hands the cmap slice to ReadCmap. ReadCmap
 * picks one Unicode subtable and expands it into a set of code points. Font data that fails a
 * check ends in an InvalidDataException, so an instance exists only for a file that passed them
 * all, and it does not change afterwards.
 */
using System.Buffers.Binary;

namespace Tumbleberry.Platform.Ui;

/// <summary>
/// What the atlas needs to know of a TrueType or OpenType file before the native loader sees it: which code points
/// it maps (the cmap) and its vertical metrics (hhea). Collections are refused: the loader cannot read them and
/// would fall back to its built-in font without a word. So is a file whose tables do not all lie inside it.
/// </summary>
public sealed class FontFileInfo
{
    private const string CmapCut = "Its character map (cmap) runs past the end of its table.";

    private readonly HashSet<int> _codepoints;

    private FontFileInfo(HashSet<int> codepoints, int unitsPerEm, int ascender, int descender, int lineGap)
    {
        this._codepoints = codepoints;
        UnitsPerEm = unitsPerEm;
        Ascender = ascender;
        Descender = descender;
        LineGap = lineGap;
    }

    /// <summary>
    /// The scale of the other metrics, which are in font units: an ascender of 1900 with 2048 units
    /// per em is about 0.93 em.
    /// </summary>
    public int UnitsPerEm { get; }

    public int Ascender { get; }

    /// <summary>Negative: below the baseline.</summary>
    public int Descender { get; }

    public int LineGap { get; }

    public int CodepointCount => _codepoints.Count;

    public bool Has(int codepoint) => _codepoints.Contains(codepoint);

    /// <exception cref="InvalidDataException">
    /// Not a single-face TrueType or OpenType file, one cut short (a table past its end), or one without a Unicode map.
    /// </exception>
    public static FontFileInfo Read(ReadOnlySpan<byte> data)
    {
        // The fixed header takes 12 bytes, so the tag and table count below can be read without
        // further checks.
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
        // Each directory record takes 16 bytes, so 10 tables need 12 + 160 = 172 bytes. Passing
        // this keeps every record read in the loop inside the data.
        if (12 + (numTables * 16) > data.Length)
        {
            throw new InvalidDataException($"Its table directory ({numTables} tables) runs past the end of the file ({data.Length} bytes): the file is cut short.");
        }

        Range cmap = default, head = default, hhea = default;
        bool hasCmap = false, hasHead = false, hasHhea = false;
        for (var i = 0; i < numTables; i++)
        {
            var rec = data[(12 + (i * 16))..];
            var t = BinaryPrimitives.ReadUInt32BigEndian(rec);
            var offset = BinaryPrimitives.ReadUInt32BigEndian(rec[8..]);
            var length = BinaryPrimitives.ReadUInt32BigEndian(rec[12..]);

            // The directory sits at the start, so a file cut short still lists every table: the native loader would
            // then read past the end of its copy, and draw those glyphs blank.
            if ((long)offset + length > data.Length)
            {
                throw new InvalidDataException(
                    $"Its '{TagName(t)}' table (bytes {offset} to {(long)offset + length}) runs past the end of the file ({data.Length} bytes): the file is cut short.");
            }

            // The casts cannot overflow, since the check above keeps both ends within the span's
            // int length.
            var table = new Range((int)offset, (int)(offset + length));
            switch (t)
            {
                case 0x636D6170:
                    (cmap, hasCmap) = (table, true);
                    break;
                case 0x68656164:
                    (head, hasHead) = (table, length >= 54);
                    // A table too short for its fixed fields counts as missing, which is what lets
                    // the reads at offsets 18 and 4 to 8 below go unchecked. The cmap has no
                    // minimum here because ReadCmap checks its own lengths. If a tag is listed
                    // twice, the last record wins.
                    break;
                case 0x68686561:
                    (hhea, hasHhea) = (table, length >= 36);
                    break;
            }
        }

        if (!hasCmap || !hasHead || !hasHhea)
        {
            throw new InvalidDataException("The font lacks a cmap, head or hhea table.");
        }

        var headTable = data[head];
        var hheaTable = data[hhea];
        var unitsPerEm = BinaryPrimitives.ReadUInt16BigEndian(headTable[18..]);
        var ascender = BinaryPrimitives.ReadInt16BigEndian(hheaTable[4..]);
        var descender = BinaryPrimitives.ReadInt16BigEndian(hheaTable[6..]);
        var lineGap = BinaryPrimitives.ReadInt16BigEndian(hheaTable[8..]);
        return new FontFileInfo(ReadCmap(data[cmap]), unitsPerEm, ascender, descender, lineGap);
    }

    /// <summary>
    /// Takes the bytes from the highest down, so 0x68656164 reads as "head". One byte outside
    /// printable ASCII turns the whole tag into hex, which keeps control characters out of the
    /// error message.
    /// </summary>
    private static string TagName(uint tag)
    {
        Span<char> name = stackalloc char[4];
        for (var i = 0; i < 4; i++)
        {
            var c = (char)((tag >> (24 - (i * 8))) & 0xFF);
            if (c is < ' ' or > '~')
            {
                return $"0x{tag:X8}";
            }

            name[i] = c;
        }

        return new string(name);
    }

    /// <summary>The code points of the best Unicode subtable; every offset is the table's own, so nothing is read outside it.</summary>
    private static HashSet<int> ReadCmap(ReadOnlySpan<byte> d)
    {
        if (d.Length < 4)
        {
            throw new InvalidDataException(CmapCut);
        }

        int count = BinaryPrimitives.ReadUInt16BigEndian(d[2..]);
        // Each encoding record takes 8 bytes after the 4-byte header.
        if (4 + (count * 8) > d.Length)
        {
            throw new InvalidDataException(CmapCut);
        }

        int best = -1, bestFormat = 0;
        for (var i = 0; i < count; i++)
        {
            var rec = 4 + (i * 8);
            int platform = BinaryPrimitives.ReadUInt16BigEndian(d[rec..]);
            int encoding = BinaryPrimitives.ReadUInt16BigEndian(d[(rec + 2)..]);
            var sub = BinaryPrimitives.ReadUInt32BigEndian(d[(rec + 4)..]);
            // A subtable starting outside the table is passed over, not fatal, as another may
            // still serve. Only the two format bytes are assured here; the chosen subtable's full
            // length is checked further down.
            if (sub + 2L > d.Length)
            {
                continue;
            }

            int format = BinaryPrimitives.ReadUInt16BigEndian(d[(int)sub..]);
            var unicode = platform == 0 || (platform == 3 && encoding is 1 or 10);
            // Format 12 wins wherever it is listed because it reaches beyond 0xFFFF, which format
            // 4 cannot. Among subtables of the same format the last one is kept.
            if (unicode && (format == 12 || (format == 4 && bestFormat != 12)))
            {
                best = (int)sub;
                bestFormat = format;
            }
        }

        var set = new HashSet<int>();
        if (bestFormat == 12)
        {
            // A header that does not fit yields -1, so both kinds of cut share one throw. The long
            // arithmetic keeps a huge group count from wrapping past the check.
            var groups = best + 16L > d.Length ? -1L : BinaryPrimitives.ReadUInt32BigEndian(d[(best + 12)..]);
            if (groups < 0 || best + 16L + (groups * 12L) > d.Length)
            {
                throw new InvalidDataException(CmapCut);
            }

            var next = 0L;
            for (var g = 0; g < groups; g++)
            {
                var at = best + 16 + (g * 12);
                var start = BinaryPrimitives.ReadUInt32BigEndian(d[at..]);
                // The cap at the last Unicode code point bounds the loop below and keeps the cast
                // to int exact. Without it an end of 0xFFFFFFFF would never stop the loop, as the
                // uint counter wraps to 0.
                var end = Math.Min(BinaryPrimitives.ReadUInt32BigEndian(d[(at + 4)..]), 0x10FFFFu);

                // Groups rise and never overlap; garbled ones could each claim every code point.
                if (start < next)
                {
                    throw new InvalidDataException("Its character map's groups overlap or are out of order.");
                }

                // After a group 65..90 the next may start at 91; one starting at 90 is refused.
                next = (long)end + 1;
                var glyph = BinaryPrimitives.ReadUInt32BigEndian(d[(at + 8)..]);
                for (var cp = start; cp <= end; cp++)
                {
                    // Glyph numbers rise along with the code points, and glyph 0 means "missing".
                    // A group starting at 65 with glyph 0 therefore leaves out 65 but keeps 66.
                    if (glyph + (cp - start) != 0)
                    {
                        set.Add((int)cp);
                    }
                }
            }
        }
        else if (bestFormat == 4)
        {
            // This is the segment count times two, so it is the byte length of each of the four
            // parallel arrays. With best 12 and segX2 4, ends is at 26, starts at 32 after two
            // padding bytes, deltas at 36 and ranges at 40, and the table must reach 44.
            var segX2 = best + 8L > d.Length ? -1 : BinaryPrimitives.ReadUInt16BigEndian(d[(best + 6)..]);
            var ends = best + 14;
            var starts = ends + segX2 + 2;
            var deltas = starts + segX2;
            var ranges = deltas + segX2;
            if (segX2 < 0 || ranges + segX2 > d.Length)
            {
                throw new InvalidDataException(CmapCut);
            }

            for (var s = 0; s < segX2; s += 2)
            {
                int end = BinaryPrimitives.ReadUInt16BigEndian(d[(ends + s)..]);
                int start = BinaryPrimitives.ReadUInt16BigEndian(d[(starts + s)..]);
                var delta = BinaryPrimitives.ReadInt16BigEndian(d[(deltas + s)..]);
                int rangeOffset = BinaryPrimitives.ReadUInt16BigEndian(d[(ranges + s)..]);
                // 0xFFFF is left out because it only marks the closing segment and is no
                // character.
                for (var cp = start; cp <= end && cp != 0xFFFF; cp++)
                {
                    int glyph;
                    if (rangeOffset == 0)
                    {
                        // The sum is taken modulo 65536: code point 65 with delta -29 gives glyph
                        // 36.
                        glyph = (cp + delta) & 0xFFFF;
                    }
                    else
                    {
                        // The offset counts bytes from the position of its own entry in the ranges
                        // array. With that entry at 40, an offset of 4 and the third code point of
                        // the segment, the glyph is read at 40 + 4 + 4 = 48.
                        var at = ranges + s + rangeOffset + ((cp - start) * 2);
                        // A position past the table counts as unmapped instead of failing the
                        // font. A stored 0 already means "missing", so the delta must not be added
                        // to it.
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

        // Also catches a font without a usable Unicode subtable, since neither branch above runs
        // then.
        if (set.Count == 0)
        {
            throw new InvalidDataException("The font maps no Unicode characters.");
        }

        return set;
    }
}
