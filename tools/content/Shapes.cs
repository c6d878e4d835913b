/*
 * Describes drawings as functions of position: S builds shapes that return a signed distance for a
 * point, and P builds paints that return a colour. Combinators such as Union, Subtract and Rotate
 * wrap other shapes in a new function, so shapes nest freely and distances are worked out only
 * when a point is sampled. Outlines such as stars, hearts and leaves are first turned into point
 * lists, which Polygon then measures. Polygon and Polyline keep the list they are given, so it
 * must not change while the shape is in use.
 */
namespace Tumbleberry.ContentTool;

/// <summary>Signed distance shapes in pixel space (y down), negative inside.</summary>
public static class S
{
    public static Sdf Circle(float cx, float cy, float r) => (x, y) => MathF.Sqrt(Sq(x - cx) + Sq(y - cy)) - r;

    /// <summary>Ellipse by the first-order distance estimate; exact enough for a one-pixel edge.</summary>
    public static Sdf Ellipse(float cx, float cy, float rx, float ry) => (x, y) =>
    {
        float px = (x - cx) / rx, py = (y - cy) / ry;
        var k0 = MathF.Sqrt((px * px) + (py * py));
        var k1 = MathF.Sqrt(Sq(px / rx) + Sq(py / ry));
        // At the centre k0 and k1 are both zero and the quotient would be NaN, so the smaller
        // radius stands in. Elsewhere, with radii 20 and 10, a point 30 to the right gives 1.5 *
        // 0.5 / 0.075 = 10.
        return k1 < 1e-6f ? -MathF.Min(rx, ry) : k0 * (k0 - 1f) / k1;
    };

    public static Sdf Box(float cx, float cy, float hw, float hh, float radius = 0f) => (x, y) =>
    {
        // hw and hh are half sizes. The cap keeps the corner radius within the box: 10 by 5 with
        // radius 8 uses 5, giving fully rounded ends.
        var r = MathF.Min(radius, MathF.Min(hw, hh));
        float qx = MathF.Abs(x - cx) - hw + r, qy = MathF.Abs(y - cy) - hh + r;
        // The root measures points outside the inner box and the Min term those inside it;
        // subtracting r then rounds the corners.
        return MathF.Sqrt(Sq(MathF.Max(qx, 0)) + Sq(MathF.Max(qy, 0))) + MathF.Min(MathF.Max(qx, qy), 0) - r;
    };

    public static Sdf Segment(float ax, float ay, float bx, float by, float r) => (x, y) => SegDist(x, y, ax, ay, bx, by) - r;

    /// <summary>A round-capped stroke along the points.</summary>
    public static Sdf Polyline(IReadOnlyList<(float X, float Y)> pts, float r) => (x, y) =>
    {
        var d = float.MaxValue;
        // With fewer than two points the loop never runs and the distance stays huge, so nothing
        // is covered.
        for (var i = 0; i + 1 < pts.Count; i++)
        {
            d = MathF.Min(d, SegDist(x, y, pts[i].X, pts[i].Y, pts[i + 1].X, pts[i + 1].Y));
        }

        return d - r;
    };

    /// <summary>A stroke along a circular arc; angles in radians, 0 pointing right, growing clockwise on screen.</summary>
    public static Sdf Arc(float cx, float cy, float radius, float a0, float a1, float thickness) =>
        Polyline(ArcPoints(cx, cy, radius, radius, a0, a1, 24), thickness / 2f);

    /// <summary>
    /// Returns n + 1 points, both ends included. n must be at least 1, as zero divides zero by zero
    /// and yields NaN.
    /// </summary>
    public static List<(float X, float Y)> ArcPoints(float cx, float cy, float rx, float ry, float a0, float a1, int n)
    {
        var pts = new List<(float, float)>(n + 1);
        for (var i = 0; i <= n; i++)
        {
            var a = a0 + ((a1 - a0) * i / n);
            pts.Add((cx + (MathF.Cos(a) * rx), cy + (MathF.Sin(a) * ry)));
        }

        return pts;
    }

    /// <summary>
    /// Closes itself from last point to first. Neighbouring points must differ, the last and first
    /// included, because a zero-length edge makes the distance NaN.
    /// </summary>
    public static Sdf Polygon(IReadOnlyList<(float X, float Y)> v) => (x, y) =>
    {
        var d = Sq(x - v[0].X) + Sq(y - v[0].Y);
        var s = 1f;
        for (int i = 0, j = v.Count - 1; i < v.Count; j = i, i++)
        {
            float ex = v[j].X - v[i].X, ey = v[j].Y - v[i].Y;
            float wx = x - v[i].X, wy = y - v[i].Y;
            // Projects the point onto the edge and clamps to its ends, giving the nearest spot on
            // the edge. Distances stay squared until the single root at the end.
            var t = Math.Clamp(((wx * ex) + (wy * ey)) / ((ex * ex) + (ey * ey)), 0f, 1f);
            d = MathF.Min(d, Sq(wx - (ex * t)) + Sq(wy - (ey * t)));
            bool c1 = y >= v[i].Y, c2 = y < v[j].Y, c3 = (ex * wy) > (ey * wx);
            // Flips the sign for each edge crossed by a horizontal ray from the point; an odd
            // count means inside, whichever way the points wind. Including one end in y but not
            // the other counts a shared corner once.
            if ((c1 && c2 && c3) || (!c1 && !c2 && !c3))
            {
                s = -s;
            }
        }

        return s * MathF.Sqrt(d);
    };

    /// <summary>
    /// Alternates outer and inner points, starting with an outer one. Five tips give ten points 36
    /// degrees apart, and the default rotation puts the first tip at the top.
    /// </summary>
    public static List<(float X, float Y)> StarPoints(float cx, float cy, float outer, float inner, int n, float rotation = -MathF.PI / 2)
    {
        var pts = new List<(float, float)>(n * 2);
        for (var i = 0; i < n * 2; i++)
        {
            var r = i % 2 == 0 ? outer : inner;
            var a = rotation + (MathF.PI * i / n);
            pts.Add((cx + (MathF.Cos(a) * r), cy + (MathF.Sin(a) * r)));
        }

        return pts;
    }

    public static Sdf Star(float cx, float cy, float outer, float inner, int n, float rotation = -MathF.PI / 2) =>
        Polygon(StarPoints(cx, cy, outer, inner, n, rotation));

    /// <summary>A heart about 2·size wide, centred on (cx, cy).</summary>
    public static Sdf Heart(float cx, float cy, float size)
    {
        var pts = new List<(float, float)>();
        // Stops short of a full turn, since repeating the first point would give Polygon a
        // zero-length edge.
        for (var i = 0; i < 96; i++)
        {
            var t = MathF.PI * 2 * i / 96;
            var hx = 16 * MathF.Pow(MathF.Sin(t), 3);
            var hy = (13 * MathF.Cos(t)) - (5 * MathF.Cos(2 * t)) - (2 * MathF.Cos(3 * t)) - MathF.Cos(4 * t);
            // The curve has y up, so it is subtracted. hy runs from -17 to about 12, and adding
            // 2.5 centres that span on cy.
            pts.Add((cx + (hx / 16f * size), cy - ((hy + 2.5f) / 16f * size)));
        }

        return Polygon(pts);
    }

    /// <summary>A leaf: two arcs meeting at pointed ends, from (ax, ay) to (bx, by), half as wide as <paramref name="width"/>.</summary>
    public static Sdf Leaf(float ax, float ay, float bx, float by, float width)
    {
        float mx = (ax + bx) / 2, my = (ay + by) / 2;
        float dx = bx - ax, dy = by - ay;
        var len = MathF.Sqrt((dx * dx) + (dy * dy));
        // Unit normal to the leaf's axis. The two ends must differ, because len is a divisor.
        float nx = -dy / len, ny = dx / len;
        var pts = new List<(float, float)>();
        for (var i = 0; i <= 16; i++)
        {
            var t = i / 16f;
            // Offset to one side: zero at the tips and width / 2 in the middle, so the whole leaf
            // measures width at its broadest.
            var w = MathF.Sin(t * MathF.PI) * width / 2;
            pts.Add((ax + (dx * t) + (nx * w), ay + (dy * t) + (ny * w)));
        }

        // Returns along the other side, leaving out both tips because the first loop already added
        // them.
        for (var i = 15; i >= 1; i--)
        {
            var t = i / 16f;
            var w = MathF.Sin(t * MathF.PI) * width / 2;
            pts.Add((ax + (dx * t) - (nx * w), ay + (dy * t) - (ny * w)));
        }

        _ = mx + my;
        return Polygon(pts);
    }

    public static Sdf Union(params Sdf[] parts) => (x, y) =>
    {
        var d = float.MaxValue;
        foreach (var p in parts)
        {
            d = MathF.Min(d, p(x, y));
        }

        return d;
    };

    /// <summary>
    /// Where the distances differ by k or more this equals a plain union. Where they are equal the
    /// result drops by k / 4, so k = 8 fills the seam by 2 pixels. k must be above zero.
    /// </summary>
    public static Sdf SmoothUnion(Sdf a, Sdf b, float k) => (x, y) =>
    {
        float da = a(x, y), db = b(x, y);
        var h = Math.Clamp(0.5f + (0.5f * (db - da) / k), 0f, 1f);
        return (db * (1 - h)) + (da * h) - (k * h * (1 - h));
    };

    public static Sdf Intersect(Sdf a, Sdf b) => (x, y) => MathF.Max(a(x, y), b(x, y));

    /// <summary>
    /// Negating b swaps its inside and outside, leaving the part of a that lies outside b.
    /// </summary>
    public static Sdf Subtract(Sdf a, Sdf b) => (x, y) => MathF.Max(a(x, y), -b(x, y));

    /// <summary>
    /// A negative amount shrinks the shape.
    /// </summary>
    public static Sdf Grow(Sdf a, float by) => (x, y) => a(x, y) - by;

    /// <summary>A band of the given width centred on the shape's edge.</summary>
    public static Sdf Ring(Sdf a, float width) => (x, y) => MathF.Abs(a(x, y)) - (width / 2);

    /// <summary>The shape turned by <paramref name="angle"/> radians about (cx, cy).</summary>
    public static Sdf Rotate(Sdf a, float cx, float cy, float angle)
    {
        // Turns the sampled point backwards instead of the shape, hence the negated angle. Sine
        // and cosine are computed once here, not per sample.
        float c = MathF.Cos(-angle), s = MathF.Sin(-angle);
        return (x, y) =>
        {
            float dx = x - cx, dy = y - cy;
            return a(cx + (dx * c) - (dy * s), cy + (dx * s) + (dy * c));
        };
    }

    public static Sdf Translate(Sdf a, float dx, float dy) => (x, y) => a(x - dx, y - dy);

    /// <summary>
    /// Far enough below zero that every point counts as deep inside, which lets a fill cover the
    /// whole canvas.
    /// </summary>
    public static Sdf Everywhere => (_, _) => -1e6f;

    public static float Sq(float v) => v * v;

    private static float SegDist(float x, float y, float ax, float ay, float bx, float by)
    {
        float pax = x - ax, pay = y - ay, bax = bx - ax, bay = by - ay;
        var l = (bax * bax) + (bay * bay);
        // A zero-length segment is treated as a point, avoiding a division by zero.
        var h = l <= 0 ? 0 : Math.Clamp(((pax * bax) + (pay * bay)) / l, 0f, 1f);
        return MathF.Sqrt(Sq(pax - (bax * h)) + Sq(pay - (bay * h)));
    }
}

/// <summary>Colour fields for fills.</summary>
public static class P
{
    public static Paint Solid(Rgba c) => (_, _) => c;

    /// <summary>
    /// Colour follows the projection onto the line between the two points and holds steady beyond
    /// either end. The points must differ, because their squared distance is a divisor.
    /// </summary>
    public static Paint Linear(float x0, float y0, float x1, float y1, Rgba c0, Rgba c1)
    {
        float dx = x1 - x0, dy = y1 - y0;
        var l = (dx * dx) + (dy * dy);
        return (x, y) => Rgba.Mix(c0, c1, Math.Clamp((((x - x0) * dx) + ((y - y0) * dy)) / l, 0f, 1f));
    }

    public static Paint Vertical(float y0, float y1, Rgba c0, Rgba c1) => Linear(0, y0, 0, y1, c0, c1);

    /// <summary>From <paramref name="c0"/> at the centre to <paramref name="c1"/> at radius r, eased so the middle stays bright.</summary>
    public static Paint Radial(float cx, float cy, float r, Rgba c0, Rgba c1, float power = 1.6f) => (x, y) =>
    {
        var t = Math.Clamp(MathF.Sqrt(S.Sq(x - cx) + S.Sq(y - cy)) / r, 0f, 1f);
        // A power above 1 holds back the outer colour: halfway out, 0.5 to the power 1.6 is about
        // 0.33, so only a third of c1 is mixed in.
        return Rgba.Mix(c0, c1, MathF.Pow(t, power));
    };
}
