namespace Tumbleberry.ContentTool;

/// <summary>The shared strokes of the house style: thick soft outlines, a radial body shade, a glossy highlight.</summary>
public static class Art
{
    /// <summary>Board art is drawn at this many pixels per world unit, so scale 1 is the object's true size.</summary>
    public const float Ppu = 200f;

    public static readonly Rgba Ink = Rgba.Hex("#3A2230");

    public static float OutlineFor(float r) => MathF.Max(3f, 0.075f * r);

    /// <summary>Outline, body shade, a soft crescent of shadow low on the right and (optionally) the gloss.</summary>
    public static void Shaded(Canvas c, Sdf shape, float cx, float cy, float r, Rgba body, Rgba outline, float ow, bool gloss = true)
    {
        c.Fill(S.Grow(shape, ow), outline);
        c.Fill(shape, P.Radial(cx - (0.3f * r), cy - (0.35f * r), 1.55f * r, body.Lighter(0.3f), body.Darker(0.1f)));
        c.Fill(S.Subtract(shape, S.Translate(shape, -0.14f * r, -0.18f * r)), body.Darker(0.4f).Alpha(0.32f), shape, 0.16f * r);
        if (gloss)
        {
            Gloss(c, shape, cx, cy, r);
        }
    }

    public static void Gloss(Canvas c, Sdf clip, float cx, float cy, float r, float alpha = 0.8f)
    {
        float gx = cx - (0.42f * r), gy = cy - (0.46f * r);
        c.Fill(S.Rotate(S.Ellipse(gx, gy, 0.24f * r, 0.12f * r), gx, gy, -0.75f), Rgba.White.Alpha(alpha), clip, 1.5f);
        c.Fill(S.Circle(cx - (0.66f * r), cy - (0.14f * r), 0.055f * r), Rgba.White.Alpha(alpha * 0.85f), clip);
    }

    /// <summary>A leaf with a centre vein, outlined like everything else.</summary>
    public static void LeafShape(Canvas c, float ax, float ay, float bx, float by, float width, Rgba colour, float ow)
    {
        var leaf = S.Leaf(ax, ay, bx, by, width);
        c.Fill(S.Grow(leaf, ow), colour.Darker(0.45f));
        c.Fill(leaf, P.Linear(ax, ay, bx, by, colour.Lighter(0.15f), colour.Darker(0.05f)));
        float mx = ax + ((bx - ax) * 0.8f), my = ay + ((by - ay) * 0.8f);
        c.Fill(S.Segment(ax, ay, mx, my, MathF.Max(0.8f, width * 0.05f)), colour.Darker(0.3f).Alpha(0.7f), leaf);
    }

    public static void Stem(Canvas c, float ax, float ay, float bx, float by, float width, float ow)
    {
        var brown = Rgba.Hex("#8A5A3B");
        c.Fill(S.Segment(ax, ay, bx, by, (width / 2) + ow), brown.Darker(0.45f));
        c.Fill(S.Segment(ax, ay, bx, by, width / 2), brown);
    }
}
