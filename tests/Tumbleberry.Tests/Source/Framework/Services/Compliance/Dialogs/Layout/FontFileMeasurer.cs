/*
 * Measures text by parsing the tables of TrueType-style font files. GetLineMetrics and GetGlyph
 * choose a list of files through Chain and get the parsed faces from Load, which keeps them in the
 * static Faces dictionary. Face.Read takes scale, vertical metrics and advances from the head,
 * hhea and hmtx tables, and ReadCmap builds the map from character to glyph. Values stay in font
 * units inside Face and are scaled by size / UnitsPerEm only in the two measuring methods.
 */
using System.Buffers.Binary;
using Tumbleberry.Platform.Ui;
using Tumbleberry.Testing;

namespace Tumbleberry.Tests.Compliance.Dialogs.Layout;

/// <summary>
/// Text metrics read from the shipped font files themselves (each glyph's advance from its face's horizontal metrics,
/// the line height from the first face, as the window's atlas takes them), so a layout measured here is the layout the
/// window draws, without a window. A character a face lacks is taken from the next face of the font, as the atlas does.
/// </summary>
internal sealed class FontFileMeasurer : ITextMeasurer
{
    /// <summary>
    /// Keyed by file name and shared by all instances, so it is touched only under the lock in
    /// Load.
    /// </summary>
    private static readonly Dictionary<string, Face> Faces = [];

    /// <summary>
    /// Constant, because a cached face is not read again and its metrics stay the same for the
    /// whole run.
    /// </summary>
    public int Version => 0;

    public LineMetrics GetLineMetrics(UiFont? font, float size)
    {
        var first = Load(Chain(font, bold: false)[0]);
        // The descender is normally negative, so subtracting it adds height, and a negative line
        // gap counts as 0. At size 20 with 1000 units per em, ascender 800, descender -200 and no
        // gap, the height is 20 and the ascent 16.
        return new LineMetrics(size * (first.Ascender - first.Descender + Math.Max(0, first.LineGap)) / first.UnitsPerEm, size * first.Ascender / first.UnitsPerEm);
    }

    public GlyphMetrics GetGlyph(UiFont? font, int codepoint, bool bold, float size)
    {
        // The first face that has the character supplies its width. In a bold chain the regular
        // faces are not tried.
        foreach (var file in Chain(font, bold))
        {
            var face = Load(file);
            if (face.Advance(codepoint) is { } advance)
            {
                var width = size * advance / face.UnitsPerEm;
                // Only the width is read from the font; the heights are a fixed share of the size,
                // so they do not describe the glyph's real outline.
                return new GlyphMetrics(width, 0, size * 0.8f, width, size * 0.8f);
            }
        }

        // Half the size keeps the line measurable, and Found: false lets the layout test report
        // the character.
        return new GlyphMetrics(size * 0.5f, 0, 0, 0, 0, Found: false);
    }

    private static IReadOnlyList<string> Chain(UiFont? font, bool bold)
    {
        var f = font ?? StandardFonts.Latin;
        return bold && f.BoldFaces.Count > 0 ? f.BoldFaces : f.RegularFaces;
    }

    private static Face Load(string file)
    {
        // The lock spans reading and parsing, so threads asking for the same file parse it once.
        // If reading throws, nothing is stored.
        lock (Faces)
        {
            if (!Faces.TryGetValue(file, out var face))
            {
                face = Face.Read(File.ReadAllBytes(Path.Combine(Repository.Content(), file)));
                Faces[file] = face;
            }

            return face;
        }
    }

    /// <summary>One face's character map and advance widths.</summary>
    private sealed class Face
    {
        /// <summary>
        /// Glyph 0, the missing-glyph shape, is left out, so a failed lookup means the face lacks
        /// the character.
        /// </summary>
        private readonly Dictionary<int, int> _glyphs;
        private readonly ushort[] _advances;

        private Face(Dictionary<int, int> glyphs, ushort[] advances, int unitsPerEm, int ascender, int descender, int lineGap)
        {
            (_glyphs, _advances) = (glyphs, advances);
            (UnitsPerEm, Ascender, Descender, LineGap) = (unitsPerEm, ascender, descender, lineGap);
        }

        public int UnitsPerEm { get; }

        public int Ascender { get; }

        public int Descender { get; }

        public int LineGap { get; }

        /// <summary>
        /// Glyphs past the end of the table share the last advance: with 3 advances, glyph 7 uses
        /// index 2. Null sends the caller on to the next face.
        /// </summary>
        public int? Advance(int codepoint) =>
            _glyphs.TryGetValue(codepoint, out var glyph) ? _advances[Math.Min(glyph, _advances.Length - 1)] : null;

        /// <summary>
        /// Expects a file with a single font, its table directory at the start and its numbers
        /// big-endian. A table missing from the directory throws KeyNotFoundException.
        /// </summary>
        public static Face Read(byte[] bytes)
        {
            ReadOnlySpan<byte> d = bytes;
            int tables = BinaryPrimitives.ReadUInt16BigEndian(d[4..]);
            var at = new Dictionary<string, int>();
            for (var i = 0; i < tables; i++)
            {
                // Records of 16 bytes follow a 12-byte header, so the third starts at 44; the
                // table's offset lies 8 bytes into its record.
                var rec = 12 + (i * 16);
                at[System.Text.Encoding.ASCII.GetString(bytes, rec, 4)] = (int)BinaryPrimitives.ReadUInt32BigEndian(d[(rec + 8)..]);
            }

            int unitsPerEm = BinaryPrimitives.ReadUInt16BigEndian(d[(at["head"] + 18)..]);
            var hhea = at["hhea"];
            int metrics = BinaryPrimitives.ReadUInt16BigEndian(d[(hhea + 34)..]);
            var advances = new ushort[metrics];
            for (var i = 0; i < metrics; i++)
            {
                // An entry is 4 bytes, the advance and then a side bearing that is skipped.
                advances[i] = BinaryPrimitives.ReadUInt16BigEndian(d[(at["hmtx"] + (i * 4))..]);
            }

            return new Face(
                ReadCmap(d, at["cmap"]),
                advances,
                unitsPerEm,
                BinaryPrimitives.ReadInt16BigEndian(d[(hhea + 4)..]),
                BinaryPrimitives.ReadInt16BigEndian(d[(hhea + 6)..]),
                BinaryPrimitives.ReadInt16BigEndian(d[(hhea + 8)..]));
        }

        private static Dictionary<int, int> ReadCmap(ReadOnlySpan<byte> d, int cmap)
        {
            int count = BinaryPrimitives.ReadUInt16BigEndian(d[(cmap + 2)..]);
            int best = -1, bestFormat = 0;
            for (var i = 0; i < count; i++)
            {
                var rec = cmap + 4 + (i * 8);
                int platform = BinaryPrimitives.ReadUInt16BigEndian(d[rec..]);
                int encoding = BinaryPrimitives.ReadUInt16BigEndian(d[(rec + 2)..]);
                var sub = cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(d[(rec + 4)..]);
                int format = BinaryPrimitives.ReadUInt16BigEndian(d[sub..]);
                // Format 12 reaches beyond 0xFFFF, so it beats format 4 in whichever order they
                // come. With neither, the map stays empty and lookups move on to the next face.
                if ((platform == 0 || (platform == 3 && encoding is 1 or 10)) && (format == 12 || (format == 4 && bestFormat != 12)))
                {
                    (best, bestFormat) = (sub, format);
                }
            }

            var map = new Dictionary<int, int>();
            if (bestFormat == 12)
            {
                var groups = (int)BinaryPrimitives.ReadUInt32BigEndian(d[(best + 12)..]);
                for (var g = 0; g < groups; g++)
                {
                    var rec = best + 16 + (g * 12);
                    var start = (int)BinaryPrimitives.ReadUInt32BigEndian(d[rec..]);
                    var end = (int)BinaryPrimitives.ReadUInt32BigEndian(d[(rec + 4)..]);
                    var glyph = (int)BinaryPrimitives.ReadUInt32BigEndian(d[(rec + 8)..]);
                    // Consecutive characters take consecutive glyphs: a group starting at 0x41
                    // with glyph 36 gives 0x43 glyph 38.
                    for (var cp = start; cp <= end && cp <= 0x10FFFF; cp++)
                    {
                        if (glyph + (cp - start) != 0)
                        {
                            map[cp] = glyph + (cp - start);
                        }
                    }
                }
            }
            else if (bestFormat == 4)
            {
                // Twice the segment count, which is the byte length of each parallel array; hence
                // s steps by 2.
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
                        // Without a range offset the glyph is character plus delta, modulo 65,536:
                        // 0x41 with delta -29 gives 36. Otherwise the offset counts from its own
                        // place in the file, hence ranges + s.
                        var glyph = rangeOffset == 0 ? (cp + delta) & 0xFFFF : GlyphAt(d, ranges + s + rangeOffset + ((cp - start) * 2), delta);
                        if (glyph != 0)
                        {
                            map[cp] = glyph;
                        }
                    }
                }
            }

            return map;
        }

        /// <summary>
        /// A position past the end of the data reads as 0, and 0 is returned without the delta;
        /// adding it would make a missing character look present.
        /// </summary>
        private static int GlyphAt(ReadOnlySpan<byte> d, int at, int delta)
        {
            var glyph = at + 2 <= d.Length ? BinaryPrimitives.ReadUInt16BigEndian(d[at..]) : 0;
            return glyph == 0 ? 0 : (glyph + delta) & 0xFFFF;
        }
    }
}
