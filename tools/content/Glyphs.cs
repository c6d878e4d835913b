/*
 * Reads a TrueType file into memory once and turns text into a signed-distance shape. The
 * constructor maps each table's tag to its byte offset, and the other methods read from those
 * offsets through the big-endian helpers. Word takes each character through Index to a glyph
 * number, then through Outline to polygons, scales them to pixels and moves on by Advance.
 * Outlines are parsed by AddOutline, which calls AddComposite for glyphs built of other glyphs and
 * is called back by it. Nothing is cached between calls, and the fields don't change after
 * construction.
 */
using System.Buffers.Binary;

namespace Tumbleberry.ContentTool;

/// <summary>
/// Just enough of a TrueType reader to draw a word in the game's own font: the character map, advances and the glyphs'
/// quadratic outlines, flattened into closed polygons (font units, y up). No hinting and no kerning: the art is large.
/// </summary>
public sealed class Glyphs
{
    private readonly byte[] _font;
    private readonly Dictionary<string, int> _tables = [];
    private readonly bool _longLoca;
    private readonly int _metrics;

    public Glyphs(string path)
    {
        _font = File.ReadAllBytes(path);
        // The table count is at byte 4; the 16-byte records start at byte 12, each with its tag
        // first and its table's offset 8 bytes in. The third record is therefore at 12 + 2 * 16 =
        // 44.
        var count = U16(4);
        for (var i = 0; i < count; i++)
        {
            var at = 12 + (i * 16);
            _tables[System.Text.Encoding.ASCII.GetString(_font, at, 4)] = (int)U32(at + 8);
        }

        // This check must come before the reads below, which index _tables directly and would
        // otherwise fail with a bare missing-key error that doesn't name the font.
        foreach (var need in (string[])["cmap", "head", "hhea", "hmtx", "loca", "glyf"])
        {
            if (!_tables.ContainsKey(need))
            {
                throw new InvalidDataException($"{path}: no '{need}' table; only TrueType outlines are read.");
            }
        }

        UnitsPerEm = U16(_tables["head"] + 18);
        _longLoca = S16(_tables["head"] + 50) == 1;
        _metrics = U16(_tables["hhea"] + 34);
    }

    public int UnitsPerEm { get; }

    /// <summary>The glyph index of <paramref name="c"/> from the Unicode BMP map (format 4); 0 when it has none.</summary>
    public int Index(char c)
    {
        var cmap = _tables["cmap"];
        for (var i = 0; i < U16(cmap + 2); i++)
        {
            var rec = cmap + 4 + (i * 8);
            var sub = cmap + (int)U32(rec + 4);
            if (U16(rec) is 0 or 3 && U16(sub) == 4)
            {
                // The header stores twice the segment count. Four parallel arrays of 16-bit values
                // follow, with two padding bytes after the first, which is why starts alone has an
                // extra + 2.
                var segs = U16(sub + 6) / 2;
                int ends = sub + 14, starts = ends + (segs * 2) + 2, deltas = starts + (segs * 2), offsets = deltas + (segs * 2);
                for (var s = 0; s < segs; s++)
                {
                    // Both bounds are inclusive, and the first segment that holds the character
                    // decides the answer.
                    if (c > U16(ends + (s * 2)) || c < U16(starts + (s * 2)))
                    {
                        continue;
                    }

                    var ro = U16(offsets + (s * 2));
                    // With a zero range offset the character code itself is the base: 'C' is 67,
                    // so a delta of -29 gives glyph 38. Otherwise the offset counts in bytes from
                    // its own position in the file, so that position is part of the sum.
                    var g = ro == 0 ? c : U16(offsets + (s * 2) + ro + ((c - U16(starts + (s * 2))) * 2));
                    // A zero from the glyph array means no glyph and must not have the delta
                    // added. The mask keeps the sum modulo 65536, so 65535 with a delta of 1 gives
                    // 0.
                    return g == 0 ? 0 : (g + S16(deltas + (s * 2))) & 0xFFFF;
                }
            }
        }

        return 0;
    }

    /// <summary>
    /// Each full record is 4 bytes and starts with the advance. Glyphs past the last full record
    /// share its advance, hence the Math.Min; without it the read would land in the data that
    /// follows.
    /// </summary>
    public int Advance(int glyph) => U16(_tables["hmtx"] + (Math.Min(glyph, _metrics - 1) * 4));

    /// <summary>The glyph's contours, each a closed polygon in font units; quadratic curves are cut into short lines.</summary>
    public List<List<(float X, float Y)>> Outline(int glyph)
    {
        var contours = new List<List<(float X, float Y)>>();
        AddOutline(glyph, 0, 0, contours);
        return contours;
    }

    /// <summary>The width of <paramref name="text"/> set at <paramref name="size"/> pixels an em, with extra tracking.</summary>
    public float Width(string text, float size, float tracking = 0) =>
        text.Sum(c => Advance(Index(c)) * size / UnitsPerEm) + (tracking * (text.Length - 1));

    /// <summary>
    /// <paramref name="text"/> as one shape, its baseline at <paramref name="baseline"/> (canvas y grows downwards) from
    /// <paramref name="left"/>; inside by the even-odd rule over every contour.
    /// </summary>
    public Sdf Word(string text, float left, float baseline, float size, float tracking = 0)
    {
        var k = size / UnitsPerEm;
        var letters = new List<(List<(float X, float Y)>[] Rings, float X0, float Y0, float X1, float Y1)>();
        var x = left;
        foreach (var c in text)
        {
            var g = Index(c);
            // Font y grows upwards and canvas y downwards, so y is subtracted from the baseline.
            // Rings of fewer than three points enclose no area and are dropped.
            var rings = Outline(g).Select(r => r.Select(q => (x + (q.X * k), baseline - (q.Y * k))).ToList()).Where(r => r.Count > 2).ToArray();
            if (rings.Length > 0)
            {
                var all = rings.SelectMany(r => r).ToList();
                letters.Add((rings, all.Min(q => q.Item1), all.Min(q => q.Item2), all.Max(q => q.Item1), all.Max(q => q.Item2)));
            }

            // The pen moves even when a glyph has no rings, so a space still takes up its advance.
            x += (Advance(g) * k) + tracking;
        }

        return (px, py) =>
        {
            // Holds the squared distance until the final root. It is shared by the letters, so a
            // near one lets the box test skip those further off. With no letters at all the result
            // is a huge positive distance.
            var best = float.MaxValue;
            var inside = false;
            foreach (var (rings, x0, y0, x1, y1) in letters)
            {
                // Outside a letter's box its rings cross the ray an even number of times and are no nearer than the box.
                var bx = MathF.Max(MathF.Max(x0 - px, px - x1), 0);
                var byy = MathF.Max(MathF.Max(y0 - py, py - y1), 0);
                if ((bx * bx) + (byy * byy) >= best)
                {
                    continue;
                }

                foreach (var v in rings)
                {
                    // Starting j at the last point includes the edge that closes the ring.
                    for (int i = 0, j = v.Count - 1; i < v.Count; j = i, i++)
                    {
                        float ex = v[j].X - v[i].X, ey = v[j].Y - v[i].Y;
                        float wx = px - v[i].X, wy = py - v[i].Y;
                        var len = (ex * ex) + (ey * ey);
                        // Projects the point onto the edge and clamps it to the two ends.
                        // Coinciding points give a zero length, where the division would yield
                        // NaN.
                        var t = len > 0 ? Math.Clamp(((wx * ex) + (wy * ey)) / len, 0f, 1f) : 0f;
                        best = MathF.Min(best, S.Sq(wx - (ex * t)) + S.Sq(wy - (ey * t)));
                        // Comparing with >= at both ends counts a vertex shared by two edges once,
                        // and rules out horizontal edges, so ey isn't zero in the division. In the
                        // hole of an O the ray crosses twice and inside ends up false.
                        if ((py >= v[i].Y) != (py >= v[j].Y) && px < v[i].X + ((py - v[i].Y) * ex / ey))
                        {
                            inside = !inside;
                        }
                    }
                }
            }

            return (inside ? -1 : 1) * MathF.Sqrt(best);
        };
    }

    private void AddOutline(int glyph, float dx, float dy, List<List<(float X, float Y)>> into)
    {
        int start = Loca(glyph), end = Loca(glyph + 1);
        // Equal offsets mark a glyph without an outline, such as a space.
        if (end <= start)
        {
            return;
        }

        var at = _tables["glyf"] + start;
        // A negative contour count marks a composite. The count and the bounding box take 10
        // bytes, so both branches go on from at + 10.
        var contours = S16(at);
        if (contours < 0)
        {
            AddComposite(at + 10, dx, dy, into);
            return;
        }

        var endPts = new int[contours];
        for (var i = 0; i < contours; i++)
        {
            endPts[i] = U16(at + 10 + (i * 2));
        }

        var n = contours == 0 ? 0 : endPts[^1] + 1;
        var p = at + 10 + (contours * 2);
        // Steps over the hinting instructions: their two-byte length, then that many bytes.
        p += 2 + U16(p);
        var flags = new byte[n];
        for (var i = 0; i < n;)
        {
            var f = _font[p++];
            flags[i++] = f;
            // Bit 8 means the next byte says how many more times the flag repeats: a count of 3
            // fills four entries in all.
            if ((f & 8) != 0)
            {
                for (var r = _font[p++]; r > 0; r--)
                {
                    flags[i++] = f;
                }
            }
        }

        // All x deltas are stored before the y deltas, and p is passed by reference, so these two
        // calls can't change places.
        var xs = Coordinates(flags, ref p, 2, 16);
        var ys = Coordinates(flags, ref p, 4, 32);
        var first = 0;
        foreach (var last in endPts)
        {
            var pts = new List<(float X, float Y, bool On)>();
            for (var i = first; i <= last; i++)
            {
                pts.Add((xs[i] + dx, ys[i] + dy, (flags[i] & 1) != 0));
            }

            into.Add(Flatten(pts));
            first = last + 1;
        }
    }

    private void AddComposite(int p, float dx, float dy, List<List<(float X, float Y)>> into)
    {
        while (true)
        {
            // Each component record holds flags, a glyph number, two arguments (words if bit 1 is
            // set, else signed bytes) and perhaps a scale. Bit 32 says that another record
            // follows.
            var f = U16(p);
            var glyph = U16(p + 2);
            p += 4;
            float ox, oy;
            if ((f & 1) != 0)
            {
                (ox, oy) = (S16(p), S16(p + 2));
                p += 4;
            }
            else
            {
                (ox, oy) = ((sbyte)_font[p], (sbyte)_font[p + 1]);
                p += 2;
            }

            // Scaled components are skipped past (a plain offset is all the logo's letters use).
            p += (f & 8) != 0 ? 2 : (f & 64) != 0 ? 4 : (f & 128) != 0 ? 8 : 0;
            // Offsets add up through nested composites. If bit 2 is clear the arguments aren't
            // distances, so the component stays at its parent's offset.
            AddOutline(glyph, dx + ((f & 2) != 0 ? ox : 0), dy + ((f & 2) != 0 ? oy : 0), into);
            if ((f & 32) == 0)
            {
                return;
            }
        }
    }

    private int[] Coordinates(byte[] flags, ref int p, int shortBit, int sameBit)
    {
        var v = new int[flags.Length];
        var value = 0;
        for (var i = 0; i < flags.Length; i++)
        {
            var f = flags[i];
            // The same bit has two meanings. For a one-byte delta it gives the sign, so a byte of
            // 5 adds or subtracts 5; for a two-byte delta it means the value hasn't changed and no
            // bytes are stored.
            if ((f & shortBit) != 0)
            {
                var d = _font[p++];
                value += (f & sameBit) != 0 ? d : -d;
            }
            else if ((f & sameBit) == 0)
            {
                value += S16(p);
                p += 2;
            }

            v[i] = value;
        }

        return v;
    }

    private static List<(float X, float Y)> Flatten(List<(float X, float Y, bool On)> pts)
    {
        // Two off-curve points in a row imply an on-curve one halfway; start from an on-curve point.
        var full = new List<(float X, float Y, bool On)>();
        for (var i = 0; i < pts.Count; i++)
        {
            var a = pts[i];
            // The modulo also pairs the last point with the first. Off-curve points at (0, 0) and
            // (10, 0) gain an on-curve one at (5, 0).
            var b = pts[(i + 1) % pts.Count];
            full.Add(a);
            if (!a.On && !b.On)
            {
                full.Add(((a.X + b.X) / 2, (a.Y + b.Y) / 2, true));
            }
        }

        var s = full.FindIndex(q => q.On);
        // A lone off-curve point pairs with itself and gains an on-curve one, so only an empty
        // contour gets here.
        if (s < 0)
        {
            return [];
        }

        var ring = full.Skip(s).Concat(full.Take(s)).ToList();
        var poly = new List<(float X, float Y)>();
        for (var i = 0; i < ring.Count; i++)
        {
            var a = ring[i];
            if (!a.On)
            {
                continue;
            }

            poly.Add((a.X, a.Y));
            var b = ring[(i + 1) % ring.Count];
            if (!b.On)
            {
                var c = ring[(i + 2) % ring.Count];
                const int steps = 10;
                // Adds nine points between the ends; c is left out because it is added on its own
                // turn. For a (0, 0), b (10, 10) and c (20, 0), t = 0.5 gives (10, 5).
                for (var k = 1; k < steps; k++)
                {
                    var t = k / (float)steps;
                    var u = 1 - t;
                    poly.Add(((u * u * a.X) + (2 * u * t * b.X) + (t * t * c.X), (u * u * a.Y) + (2 * u * t * b.Y) + (t * t * c.Y)));
                }
            }
        }

        return poly;
    }

    /// <summary>
    /// Short entries store half the byte offset, so 150 means 300. AddOutline also asks for glyph +
    /// 1, whose entry marks where the glyph ends.
    /// </summary>
    private int Loca(int glyph) =>
        _longLoca ? (int)U32(_tables["loca"] + (glyph * 4)) : U16(_tables["loca"] + (glyph * 2)) * 2;

    private int U16(int at) => BinaryPrimitives.ReadUInt16BigEndian(_font.AsSpan(at));

    private short S16(int at) => BinaryPrimitives.ReadInt16BigEndian(_font.AsSpan(at));

    private uint U32(int at) => BinaryPrimitives.ReadUInt32BigEndian(_font.AsSpan(at));
}
