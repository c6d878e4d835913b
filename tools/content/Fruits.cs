/*
 * Defines the fruit chain as a table of sizes, face placement and painter, followed by the
 * painters. BoardArt walks the table and calls Body with a canvas, a centre and a radius, at 225
 * pixels for the sprite and smaller for the icon, then places the face separately. Painters
 * therefore express their shapes as fractions of the radius and keep most surface detail away from
 * the face. Each paints from back to front, and parts that must hide a joint come last.
 * AtlasReductions also reads the keys and diameters to choose how far sprites shrink.
 */
namespace Tumbleberry.ContentTool;

/// <summary>
/// One fruit of the chain. Sizes are world units; <see cref="FaceY"/> and <see cref="FaceWidth"/> are fractions
/// of the radius (y down in the picture); <see cref="Margin"/> is the canvas half-size over the radius.
/// </summary>
public sealed record FruitArt(
    string Key,
    string Tag,
    float Diameter,
    Rgba Blush,
    float FaceY,
    float FaceWidth,
    float Margin,
    Action<Canvas, float, float, float> Body,
    float FaceX = 0f);

public static class Fruits
{
    /// <summary>
    /// The position in this array is written to the manifest as the level, so reordering renumbers
    /// the fruits. Diameter also decides the atlas reduction: blueberry at 0.40 × 100 / 450 × 1.18
    /// is about 0.105 and is halved three times, while watermelon at 1.68 is about 0.44 and is
    /// halved once.
    /// </summary>
    public static readonly FruitArt[] Chain =
    [
        new("blueberry", "BLUEBERRY", 0.40f, Rgba.Hex("#FF8FB8"), 0.12f, 1.05f, 1.22f, Blueberry),
        new("strawberry", "STRAWBERRY", 0.50f, Rgba.Hex("#FFC0C8"), 0.14f, 0.98f, 1.3f, Strawberry),
        new("apple", "APPLE", 0.62f, Rgba.Hex("#FF8F8F"), 0.12f, 0.95f, 1.32f, Apple),
        new("orange", "ORANGE", 0.72f, Rgba.Hex("#FF6F6F"), 0.12f, 0.95f, 1.25f, Orange),
        new("bananas", "BANANAS", 0.82f, Rgba.Hex("#FF9C7A"), 0.45f, 0.78f, 1.25f, Bananas, -0.12f),
        new("pear", "PEAR", 0.94f, Rgba.Hex("#FF9C8F"), 0.3f, 0.9f, 1.3f, Pear),
        new("grapes", "GRAPES", 1.06f, Rgba.Hex("#FF9FD8"), 0.2f, 0.82f, 1.3f, Grapes),
        new("dragon_fruit", "DRAGON_FRUIT", 1.18f, Rgba.Hex("#FFD0E6"), 0.14f, 0.9f, 1.3f, DragonFruit),
        new("pomegranate", "POMEGRANATE", 1.32f, Rgba.Hex("#FFB0BC"), 0.16f, 0.9f, 1.3f, Pomegranate),
        new("pineapple", "PINEAPPLE", 1.48f, Rgba.Hex("#FF8A6A"), 0.18f, 0.85f, 1.45f, Pineapple),
        new("watermelon", "WATERMELON", 1.68f, Rgba.Hex("#FF8FA0"), 0.1f, 0.9f, 1.14f, Watermelon),
    ];

    private static void Blueberry(Canvas c, float cx, float cy, float r)
    {
        var body = Rgba.Hex("#5B7BF2");
        var ow = Art.OutlineFor(r);
        var shape = S.Circle(cx, cy, r);
        Art.Shaded(c, shape, cx, cy, r, body, body.Darker(0.55f), ow);
        var crown = S.Star(cx, cy - (0.72f * r), 0.3f * r, 0.14f * r, 5);
        // The dark, slightly grown star goes under the lighter one, so only its rim shows as the
        // crown's outline.
        c.Fill(S.Grow(crown, ow * 0.7f), body.Darker(0.55f));
        c.Fill(crown, body.Darker(0.28f));
        c.Fill(S.Circle(cx, cy - (0.72f * r), 0.08f * r), body.Darker(0.5f));
    }

    private static void Strawberry(Canvas c, float cx, float cy, float r)
    {
        var body = Rgba.Hex("#FF4B5C");
        var ow = Art.OutlineFor(r);
        var pts = new List<(float, float)>();
        for (var i = 0; i < 72; i++)
        {
            var t = MathF.PI * 2 * i / 72;
            // Runs from 0 at the top of the outline, where t is 0, to 1 at the tip, where t is π,
            // and back again.
            var s = (1 - MathF.Cos(t)) / 2;
            // The squared term narrows the fruit towards its tip: at t = π/2, s is 0.5 and the
            // half-width is 1.02 × (1 - 0.42 × 0.25), about 0.91 of the radius, while the
            // shoulders above stay broad.
            pts.Add((cx + (r * 1.02f * MathF.Sin(t) * (1 - (0.42f * s * s))), cy - (r * 0.86f * MathF.Cos(t)) + (0.08f * r)));
        }

        var shape = S.SmoothUnion(S.Polygon(pts), S.Circle(cx, cy - (0.1f * r), 0.82f * r), 0.2f * r);
        // The built-in gloss is turned off here because the seeds come next; the highlight is
        // added after them so that it lies on top.
        Art.Shaded(c, shape, cx, cy, r, body, body.Darker(0.5f), ow, gloss: false);
        var seed = Rgba.Hex("#FFE27A");
        for (var row = 0; row < 5; row++)
        {
            for (var col = -3; col <= 3; col++)
            {
                // Odd rows move half a column, 0.18 of the radius, to give a staggered pattern.
                var sx = cx + ((col + ((row % 2) * 0.5f)) * 0.36f * r);
                var sy = cy - (0.28f * r) + (row * 0.3f * r);
                // Rows fall at -0.28, 0.02, 0.32, 0.62 and 0.92 of the radius below the centre, so
                // only the second and third meet this window. It drops the two middle seeds of one
                // and the single middle seed of the other.
                if (MathF.Abs(sx - cx) < 0.24f * r && sy > cy - (0.05f * r) && sy < cy + (0.5f * r))
                {
                    continue; // the face sits there
                }

                var dot = S.Ellipse(sx, sy, 0.045f * r, 0.07f * r);
                // The outer columns reach past the berry's side; the clip, shrunk by a tenth of
                // the radius, cuts them and keeps seeds off the rim.
                c.Fill(S.Translate(dot, 0.02f * r, 0.03f * r), body.Darker(0.4f).Alpha(0.5f), S.Grow(shape, -0.1f * r));
                c.Fill(dot, seed, S.Grow(shape, -0.1f * r));
            }
        }

        Art.Gloss(c, shape, cx, cy, r, 0.7f);
        var green = Rgba.Hex("#5CCB4B");
        for (var i = 0; i < 5; i++)
        {
            var a = -MathF.PI / 2 + ((i - 2) * 0.62f);
            float ax = cx, ay = cy - (0.72f * r);
            // The cosine of a + π times -0.55 equals the cosine of a times 0.55, so leaves fan out
            // sideways. The sine is negative for these angles and is multiplied by -0.38, so tips
            // hang down: the middle one ends 0.5 of the radius below its root, the outer ones
            // about 0.24.
            Art.LeafShape(c, ax, ay, ax + (MathF.Cos(a + MathF.PI) * -0.55f * r), ay + (MathF.Sin(a) * -0.38f * r) + (0.12f * r), 0.28f * r, green, ow * 0.7f);
        }

        // Drawn after the leaves to cover the point where they meet.
        Art.Stem(c, cx, cy - (0.78f * r), cx + (0.06f * r), cy - (1.08f * r), 0.1f * r, ow * 0.6f);
    }

    private static void Apple(Canvas c, float cx, float cy, float r)
    {
        var body = Rgba.Hex("#72CD44");
        var ow = Art.OutlineFor(r);
        // Two circles side by side form the shoulders with a dip between them, and a larger one
        // below fills out the base. The blend radius rounds the creases where they meet.
        var shape = S.SmoothUnion(
            S.SmoothUnion(S.Circle(cx - (0.33f * r), cy - (0.12f * r), 0.68f * r), S.Circle(cx + (0.33f * r), cy - (0.12f * r), 0.68f * r), 0.25f * r),
            S.Circle(cx, cy + (0.12f * r), 0.84f * r), 0.2f * r);
        Art.Shaded(c, shape, cx, cy, r, body, body.Darker(0.55f), ow);
        // A wide feather turns this patch into a soft red blush, and the clip keeps it from
        // bleeding over the outline.
        c.Fill(S.Ellipse(cx + (0.5f * r), cy + (0.1f * r), 0.3f * r, 0.35f * r), Rgba.Hex("#FF6B5A").Alpha(0.35f), shape, 0.25f * r);
        Art.Stem(c, cx, cy - (0.62f * r), cx + (0.1f * r), cy - (1.02f * r), 0.11f * r, ow * 0.6f);
        Art.LeafShape(c, cx + (0.08f * r), cy - (0.86f * r), cx + (0.62f * r), cy - (1.12f * r), 0.3f * r, Rgba.Hex("#4FB83A"), ow * 0.7f);
    }

    private static void Orange(Canvas c, float cx, float cy, float r)
    {
        var body = Rgba.Hex("#FF9B2F");
        var ow = Art.OutlineFor(r);
        var shape = S.Circle(cx, cy, r);
        Art.Shaded(c, shape, cx, cy, r, body, body.Darker(0.5f), ow, gloss: false);
        // The fixed seed repeats the same pores on each run and for both the sprite and the icon,
        // since positions scale with the radius.
        var rng = new Random(7);
        for (var i = 0; i < 60; i++)
        {
            var a = rng.NextSingle() * MathF.PI * 2;
            // The square root spreads the pores evenly over the disc; a plain random distance
            // would crowd them at the centre. The factor 0.88 holds them inside the rim.
            var d = MathF.Sqrt(rng.NextSingle()) * 0.88f * r;
            float px = cx + (MathF.Cos(a) * d), py = cy + (MathF.Sin(a) * d);
            // Leaves the face area bare. The test comes after both random draws, so changing its
            // limits does not move the remaining pores.
            if (MathF.Abs(px - cx) < 0.55f * r && MathF.Abs(py - cy - (0.1f * r)) < 0.32f * r)
            {
                continue;
            }

            c.Fill(S.Circle(px, py, 0.03f * r), body.Darker(0.25f).Alpha(0.45f), shape);
        }

        Art.Gloss(c, shape, cx, cy, r);
        c.Fill(S.Star(cx, cy - (0.86f * r), 0.14f * r, 0.07f * r, 5), Rgba.Hex("#4E9A2E"));
        Art.LeafShape(c, cx + (0.02f * r), cy - (0.9f * r), cx + (0.55f * r), cy - (1.12f * r), 0.28f * r, Rgba.Hex("#4FB83A"), ow * 0.7f);
    }

    private static void Bananas(Canvas c, float cx, float cy, float r)
    {
        var body = Rgba.Hex("#FFDD45");
        var ow = Art.OutlineFor(r);
        var outline = Rgba.Hex("#A8781A");
        // Three fat fingers joined at the stem on the right, fanned from back to front.
        float sx = cx + (0.78f * r), sy = cy - (0.5f * r);
        (float Turn, float Bend, float Thick)[] fingers = [(-0.66f, 1.0f, 0.5f), (-0.3f, 1.05f, 0.56f), (0.06f, 1.1f, 0.64f)];
        // Later fingers are thicker and cover earlier ones. Turn rotates a finger about the stem,
        // Bend scales the horizontal offset of its arc's centre, and Thick sets its width.
        foreach (var (turn, bend, thick) in fingers)
        {
            var pts = new List<(float X, float Y)>();
            var back = new List<(float X, float Y)>();
            // Centre line: an arc through the stem, sagging below it.
            float ocx = sx - (0.95f * r * bend), ocy = sy - (0.55f * r);
            // Radius and start angle are taken from the stem point itself, so the arc starts
            // exactly there whatever the bend.
            var rad = MathF.Sqrt(S.Sq(sx - ocx) + S.Sq(sy - ocy));
            var a0 = MathF.Atan2(sy - ocy, sx - ocx);
            const int n = 28;
            for (var i = 0; i <= n; i++)
            {
                var t = i / (float)n;
                // Sweeps 1.75 radians, about 100 degrees; with y down, a growing angle carries the
                // finger from the stem on the right round underneath to the left.
                var a = a0 + (t * 1.75f);
                float px = ocx + (MathF.Cos(a) * rad), py = ocy + (MathF.Sin(a) * rad);
                // The half-width follows a sine that starts and stops short of zero, so the ends
                // are blunt: about 40 percent of full width at the stem and 32 at the tip. The
                // power 0.55 flattens the curve, so the finger stays fat along most of its length.
                var w = thick * r * 0.5f * MathF.Pow(MathF.Sin(MathF.PI * (0.06f + (0.9f * t))), 0.55f);
                float nx = MathF.Cos(a), ny = MathF.Sin(a);
                pts.Add((px + (nx * w), py + (ny * w)));
                back.Add((px - (nx * w), py - (ny * w)));
            }

            // The inner edge was gathered in the same direction as the outer one. Reversing it
            // makes the joined list run once round the finger; otherwise the polygon would cross
            // itself.
            back.Reverse();
            pts.AddRange(back);
            // Turning about the stem point fans the fingers while they stay joined there.
            var finger = S.Rotate(S.Polygon(pts), sx, sy, turn);
            Art.Shaded(c, finger, cx, cy, r, body, outline, ow, gloss: false);
            var tipA = a0 + 1.75f;
            float tx = ocx + (MathF.Cos(tipA) * rad), ty = ocy + (MathF.Sin(tipA) * rad);
            // The tip is worked out on the unturned arc, so it needs the same rotation. The clip
            // is grown by the outline width to let the dark end cover the rim too.
            c.Fill(S.Rotate(S.Circle(tx, ty, 0.07f * r), sx, sy, turn), Rgba.Hex("#6B4A2A"), S.Grow(finger, ow));
            // The highlight is a piece of an elliptical ring, cut to the finger's inside and to a
            // box mostly left of the centre, so it shows as a short streak.
            c.Fill(S.Rotate(S.Ring(S.Ellipse(cx - (0.1f * r), cy + (0.1f * r), 0.8f * r, 0.6f * r), 0.05f * r), sx, sy, turn), body.Lighter(0.6f).Alpha(0.5f), S.Intersect(S.Grow(finger, -0.1f * r), S.Box(cx - (0.4f * r), cy - (0.2f * r), 0.6f * r, 0.6f * r)), 3f);
        }

        // Comes after all three fingers and hides the place where their ends meet.
        var stem = S.Segment(sx - (0.05f * r), sy + (0.05f * r), sx + (0.2f * r), sy - (0.28f * r), 0.1f * r);
        c.Fill(S.Grow(stem, ow), outline);
        c.Fill(stem, Rgba.Hex("#8DB83A"));
        c.Fill(S.Circle(sx + (0.2f * r), sy - (0.28f * r), 0.1f * r), Rgba.Hex("#6B4A2A"));
    }

    private static void Pear(Canvas c, float cx, float cy, float r)
    {
        var body = Rgba.Hex("#D6E35A");
        var ow = Art.OutlineFor(r);
        // The wide blend, half the radius, fills the gap between the large lower circle and the
        // small upper one and gives the pear its sloping neck.
        var shape = S.SmoothUnion(S.Circle(cx, cy + (0.26f * r), 0.76f * r), S.Circle(cx + (0.04f * r), cy - (0.46f * r), 0.42f * r), 0.5f * r);
        Art.Shaded(c, shape, cx, cy, r, body, body.Darker(0.55f), ow, gloss: false);
        var rng = new Random(11);
        for (var i = 0; i < 26; i++)
        {
            // Specks are scattered over a rectangle 1.4 by 1.7 radii in size; those that miss the
            // fruit are removed by the clip below.
            float px = cx + ((rng.NextSingle() - 0.5f) * 1.4f * r), py = cy + ((rng.NextSingle() - 0.5f) * 1.7f * r);
            if (MathF.Abs(px - cx) < 0.5f * r && MathF.Abs(py - cy - (0.3f * r)) < 0.3f * r)
            {
                continue;
            }

            c.Fill(S.Circle(px, py, 0.025f * r), Rgba.Hex("#9C8A2E").Alpha(0.45f), S.Grow(shape, -0.08f * r));
        }

        c.Fill(S.Ellipse(cx + (0.42f * r), cy + (0.28f * r), 0.28f * r, 0.32f * r), Rgba.Hex("#FFA060").Alpha(0.3f), shape, 0.25f * r);
        // The highlight is confined to the lower bulb and given that bulb's lower centre and
        // smaller radius, so it does not stretch up over the neck.
        Art.Gloss(c, S.Intersect(shape, S.Box(cx, cy + (0.3f * r), r, 0.7f * r)), cx, cy + (0.42f * r), 0.78f * r);
        Art.Stem(c, cx + (0.04f * r), cy - (0.8f * r), cx + (0.16f * r), cy - (1.12f * r), 0.11f * r, ow * 0.6f);
        Art.LeafShape(c, cx + (0.1f * r), cy - (0.98f * r), cx + (0.58f * r), cy - (1.05f * r), 0.26f * r, Rgba.Hex("#4FB83A"), ow * 0.7f);
    }

    private static void Grapes(Canvas c, float cx, float cy, float r)
    {
        var body = Rgba.Hex("#9B5DE5");
        // The outline is thinner than on other fruits because it is repeated round eleven small
        // berries.
        var ow = Art.OutlineFor(r) * 0.8f;
        var g = 0.31f * r;
        (float X, float Y)[] berries =
        [
            (-0.62f, -0.5f), (0f, -0.56f), (0.62f, -0.5f),
            (-0.78f, 0.02f), (0.78f, 0.02f),
            (-0.45f, 0.5f), (0.45f, 0.5f),
            (0f, 0.82f),
            (-0.36f, -0.05f), (0.36f, -0.05f), (0f, 0.32f),
        ];
        // Leaf and stem go first here, so the upper berries cover their roots.
        Art.LeafShape(c, cx + (0.05f * r), cy - (0.78f * r), cx + (0.7f * r), cy - (1.08f * r), 0.4f * r, Rgba.Hex("#5CCB4B"), ow);
        Art.Stem(c, cx, cy - (0.7f * r), cx - (0.08f * r), cy - (1.1f * r), 0.1f * r, ow * 0.7f);
        // List order is stacking order: the three inner berries come last and overlap the ring
        // round them.
        foreach (var (bx, by) in berries)
        {
            float x = cx + (bx * r), y = cy + (by * r);
            var berry = S.Circle(x, y, g);
            // Each berry is shaded about its own centre with its own radius g, which makes it a
            // separate ball instead of part of one large gradient.
            Art.Shaded(c, berry, x, y, g, body, body.Darker(0.55f), ow, gloss: false);
            c.Fill(S.Circle(x - (0.35f * g), y - (0.4f * g), 0.22f * g), Rgba.White.Alpha(0.75f), berry);
        }

        // A soft wash ties the berries together where the face sits.
        c.Fill(S.Ellipse(cx, cy + (0.15f * r), 0.42f * r, 0.3f * r), body.Lighter(0.1f).Alpha(0.85f), null, 0.18f * r);
    }

    private static void DragonFruit(Canvas c, float cx, float cy, float r)
    {
        var body = Rgba.Hex("#FF4FA0");
        var ow = Art.OutlineFor(r);
        var green = Rgba.Hex("#8BD64A");
        var shape = S.Ellipse(cx, cy + (0.04f * r), 0.9f * r, 0.96f * r);
        // Scales behind the body peek out around the rim.
        for (var i = 0; i < 9; i++)
        {
            // Nine scales 0.55 radians apart run from -2.2 to 2.2 about straight up, covering some
            // 252 degrees and leaving the underside bare.
            var a = (-MathF.PI / 2) + ((i - 4) * 0.55f);
            float bx = cx + (MathF.Cos(a) * 0.7f * r), by = cy + (MathF.Sin(a) * 0.7f * r);
            // Tips lie at 1.12 radii, beyond the body, and are turned back 0.35 radians from their
            // roots at 0.7, so the scales all lean the same way round.
            float tx = cx + (MathF.Cos(a - 0.35f) * 1.12f * r), ty = cy + (MathF.Sin(a - 0.35f) * 1.12f * r);
            Art.LeafShape(c, bx, by, tx, ty, 0.34f * r, body, ow * 0.8f);
            // Starts 55 percent of the way along the scale, so only the outer part turns green.
            c.Fill(S.Leaf(bx + ((tx - bx) * 0.55f), by + ((ty - by) * 0.55f), tx, ty, 0.16f * r), green);
        }

        // Painted over the scales to bury their roots, which lie inside the body.
        Art.Shaded(c, shape, cx, cy, r, body, body.Darker(0.5f), ow, gloss: false);
        // Scales on the face of the fruit, kept clear of the middle.
        (float X, float Y, float A)[] flaps = [(-0.55f, -0.35f, -2.2f), (0.55f, -0.35f, -0.9f), (-0.66f, 0.35f, -2.6f), (0.66f, 0.35f, -0.5f), (0f, -0.62f, -1.57f), (-0.3f, 0.72f, -2.0f), (0.3f, 0.72f, -1.1f)];
        // Each entry is a root in fractions of the radius and a direction in radians. With y down,
        // negative angles point up, so -1.57 is straight up.
        foreach (var (fx, fy, fa) in flaps)
        {
            float bx = cx + (fx * r), by = cy + (fy * r);
            float tx = bx + (MathF.Cos(fa) * 0.34f * r), ty = by + (MathF.Sin(fa) * 0.34f * r);
            var flap = S.Leaf(bx, by, tx, ty, 0.2f * r);
            c.Fill(S.Grow(flap, ow * 0.6f), body.Darker(0.4f), shape);
            // The gradient runs from root to tip of the individual flap, so the green end follows
            // the direction it points in.
            c.Fill(flap, P.Linear(bx, by, tx, ty, body.Lighter(0.2f), green), shape);
        }

        Art.Gloss(c, shape, cx, cy, r, 0.7f);
    }

    private static void Pomegranate(Canvas c, float cx, float cy, float r)
    {
        var body = Rgba.Hex("#E0344E");
        var ow = Art.OutlineFor(r);
        var crownPts = S.StarPoints(cx, cy - (1.0f * r), 0.34f * r, 0.17f * r, 6);
        var crown = S.Union(S.Polygon(crownPts), S.Box(cx, cy - (0.86f * r), 0.2f * r, 0.14f * r, 0.04f * r));
        // The crown is painted before the body, which then covers the box at its foot and makes it
        // appear to grow out of the fruit.
        c.Fill(S.Grow(crown, ow), body.Darker(0.6f));
        c.Fill(crown, P.Vertical(cy - (1.3f * r), cy - (0.7f * r), body.Darker(0.05f), body.Darker(0.35f)));
        // The small upper circle, blended in over 0.3 of the radius, raises a neck towards the
        // crown.
        var shape = S.SmoothUnion(S.Circle(cx, cy + (0.04f * r), 0.94f * r), S.Circle(cx, cy - (0.6f * r), 0.3f * r), 0.3f * r);
        Art.Shaded(c, shape, cx, cy, r, body, body.Darker(0.6f), ow);
        
    }

    private static void Pineapple(Canvas c, float cx, float cy, float r)
    {
        var body = Rgba.Hex("#FFB833");
        var ow = Art.OutlineFor(r);
        var green = Rgba.Hex("#4FBF4A");
        // Angles from vertical, outermost leaves first, so the upright one in the middle is
        // painted last and lies in front.
        float[] angles = [-0.9f, -0.5f, 0.5f, 0.9f, -0.18f, 0.18f, 0f];
        foreach (var a in angles)
        {
            float bx = cx, by = cy - (0.7f * r);
            // Leaves shorten as they lean: 0.95 of the radius when upright, about 0.57 at 0.9
            // radians.
            var len = (1.0f - (MathF.Abs(a) * 0.45f)) * 0.95f * r;
            Art.LeafShape(c, bx, by, bx + (MathF.Sin(a) * len), by - (MathF.Cos(a) * len), 0.26f * r, MathF.Abs(a) < 0.3f ? green.Lighter(0.1f) : green, ow * 0.8f);
        }

        var shape = S.Ellipse(cx, cy + (0.12f * r), 0.86f * r, 0.92f * r);
        Art.Shaded(c, shape, cx, cy + (0.1f * r), r, body, body.Darker(0.55f), ow, gloss: false);
        var hatch = body.Darker(0.35f).Alpha(0.7f);
        var inner = S.Grow(shape, -0.05f * r);
        // Used twice: cut out of the hatching as a shape, and called directly as a distance test
        // for the dots further down.
        var faceHole = S.Ellipse(cx, cy + (0.3f * r), 0.5f * r, 0.3f * r);
        for (var k = -4; k <= 4; k++)
        {
            var o = k * 0.36f * r;
            // Dividing by the square root of 2 turns the diagonal line equation into a real pixel
            // distance. Without it the value would climb 1.41 per pixel, making lines thinner and
            // breaking what Canvas.Fill expects when it skips blocks.
            Sdf d1 = (x, y) => (MathF.Abs((x - cx) - (y - cy) - o) / 1.4142f) - (0.025f * r);
            Sdf d2 = (x, y) => (MathF.Abs((x - cx) + (y - cy) - o) / 1.4142f) - (0.025f * r);
            c.Fill(S.Subtract(S.Union(d1, d2), faceHole), hatch, inner, 1.5f);
        }

        for (var i = -3; i <= 3; i++)
        {
            for (var j = -3; j <= 3; j++)
            {
                // Places dots at the centres of the hatch cells: x - y comes to 0.36i - 0.18 and x
                // + y to 0.36j + 0.18 of the radius, each halfway between two lines, which lie at
                // multiples of 0.36.
                float px = cx + ((i + j) * 0.18f * r), py = cy + ((j - i) * 0.18f * r) + (0.18f * r);
                // The distance test also drops dots just outside the hole, by up to 0.05 of the
                // radius, so none touches the face area.
                if (faceHole(px, py) < 0.05f * r)
                {
                    continue;
                }

                c.Fill(S.Circle(px, py, 0.035f * r), Rgba.Hex("#B0641A").Alpha(0.8f), inner);
            }
        }

        Art.Gloss(c, shape, cx, cy + (0.1f * r), r, 0.6f);
    }

    private static void Watermelon(Canvas c, float cx, float cy, float r)
    {
        var body = Rgba.Hex("#5CCB5F");
        var ow = Art.OutlineFor(r);
        var shape = S.Circle(cx, cy, r);
        c.Fill(S.Grow(shape, ow), body.Darker(0.6f));
        c.Fill(shape, P.Radial(cx - (0.3f * r), cy - (0.35f * r), 1.55f * r, body.Lighter(0.25f), body.Darker(0.1f)));
        var stripe = Rgba.Hex("#2E8B3E");
        for (var i = -3; i <= 3; i++)
        {
            // Treats the stripe as a line of longitude on a ball. The seven angles run from -1.26
            // to 1.26 radians, so at mid-height the stripes lie at 0, 0.41, 0.74 and 0.95 of the
            // radius, closing up towards the sides.
            var phi = i * 0.42f;
            var k = i;
            Sdf band = (x, y) =>
            {
                // The block test also samples points above and below the fruit; without the clamp
                // the square root there would be of a negative number and yield NaN.
                var v = Math.Clamp((y - cy) / r, -1f, 1f);
                // The square root draws the stripe in to the centre line at top and bottom, and
                // the small sine adds a ripple whose phase differs from stripe to stripe.
                var xs = cx + (r * MathF.Sin(phi) * MathF.Sqrt(1 - (v * v))) + (MathF.Sin((v * 9f) + k) * 0.035f * r);
                // Narrows towards the poles and, through the cosine, towards the sides, as a
                // stripe on a ball would appear. The 0.01 below keeps it from vanishing entirely.
                var width = 0.075f * r * MathF.Sqrt(1 - (v * v)) * MathF.Cos(phi);
                return MathF.Abs(x - xs) - width - (0.01f * r);
            };
            c.Fill(band, stripe.Alpha(0.9f), shape);
        }

        // Taking away a copy shifted up and to the left leaves a crescent at the lower right. The
        // wide feather blurs it into a shadow, and the clip holds it inside the rind.
        c.Fill(S.Subtract(shape, S.Translate(shape, -0.14f * r, -0.18f * r)), body.Darker(0.45f).Alpha(0.32f), shape, 0.16f * r);
        Art.Gloss(c, shape, cx, cy, r);
        Art.Stem(c, cx, cy - (0.94f * r), cx + (0.06f * r), cy - (1.08f * r), 0.09f * r, ow * 0.5f);
    }
}
