/*
 * Draws each sprite from code and hands the canvas to the manifest, which records it and may save
 * it as a PNG. Generate sets the key, canvas and facts of each one; Square and Sized make the
 * canvas and call the drawing method with the centre and half-extents in pixels. The drawing
 * methods place nearly everything as a fraction of those half-extents, so they scale with the
 * canvas. They paint from back to front, so the order of the fills decides what covers what. No
 * mutable state is kept between sprites.
 */
namespace Tumbleberry.ContentTool;

/// <summary>Obstacles and collectibles, drawn at their world size (200 px per unit) with the centre as pivot.</summary>
public static class Objects
{
    public static readonly Rgba Wood = Rgba.Hex("#E9A95B");
    public static readonly Rgba WoodDark = Rgba.Hex("#8A5326");

    /// <summary>
    /// Each key is also the path of the PNG below the content folder, without its extension. The
    /// facts give the object's own size in world units, apart from the canvas size that the
    /// manifest records in pixels.
    /// </summary>
    public static void Generate(string content, Manifest m)
    {
        m.Add("sprites/objects/box", Square(0.9f, (c, cx, cy, h) => Box(c, cx, cy, h, false)), Art.Ppu, content, Size(0.9f, 0.9f));
        // A cracked sprite is the whole one with the crack painted last, on a canvas of the same
        // size, so the two line up when swapped.
        m.Add("sprites/objects/box_cracked", Square(0.9f, (c, cx, cy, h) => Box(c, cx, cy, h, true)), Art.Ppu, content, Size(0.9f, 0.9f));
        m.Add("sprites/objects/ice", Square(0.9f, (c, cx, cy, h) => Ice(c, cx, cy, h, false)), Art.Ppu, content, Size(0.9f, 0.9f));
        m.Add("sprites/objects/ice_cracked", Square(0.9f, (c, cx, cy, h) => Ice(c, cx, cy, h, true)), Art.Ppu, content, Size(0.9f, 0.9f));
        m.Add("sprites/objects/mystery_box", Square(0.9f, MysteryBox), Art.Ppu, content, Size(0.9f, 0.9f));
        m.Add("sprites/objects/pig", Square(0.8f, Pig), Art.Ppu, content, new() { ["diameter"] = 0.8f });
        // The canvas is square, but the stated width is 0.8 of the height (0.8 * 0.7 = 0.56),
        // matching the 0.8 in Egg's outline.
        m.Add("sprites/objects/egg", Square(0.7f, Egg), Art.Ppu, content, Size(0.56f, 0.7f));
        // Here the stated height, 0.36, is less than the canvas height of 0.5.
        m.Add("sprites/objects/nest", Sized(1.2f, 0.5f, Nest), Art.Ppu, content, Size(1.2f, 0.36f));
        m.Add("sprites/objects/fruit_basket", Sized(1.3f, 1.15f, Basket), Art.Ppu, content, Size(1.2f, 0.62f));
        m.Add("sprites/objects/event_token", Square(0.5f, Token), Art.Ppu, content, new() { ["diameter"] = 0.5f });
    }

    public static Dictionary<string, object> Size(float w, float h) => new() { ["size"] = new[] { w, h } };

    /// <summary>A square canvas for an object <paramref name="units"/> across, with room for the outline.</summary>
    public static Canvas Square(float units, Action<Canvas, float, float, float> draw, float ppu = Art.Ppu)
    {
        // The factor 1.26 leaves a margin for outlines and for parts that stick out. At 0.9 units
        // and 200 px per unit the side is 226.8, rounded up to 227, around an object 180 px
        // across.
        var side = (int)MathF.Ceiling(units * ppu * 1.26f);
        var c = new Canvas(side, side);
        // The last argument is half the object's size, not half the canvas: 90 px in that example,
        // with the centre at 113.5.
        draw(c, side / 2f, side / 2f, units * ppu / 2);
        return c;
    }

    /// <summary>
    /// Unlike Square, the size given here is that of the whole canvas, and the drawing has to fit
    /// inside it.
    /// </summary>
    public static Canvas Sized(float w, float h, Action<Canvas, float, float, float, float> draw)
    {
        var c = new Canvas((int)MathF.Ceiling(w * Art.Ppu), (int)MathF.Ceiling(h * Art.Ppu));
        // Dividing by 1.05 keeps a small margin: a height of 0.5 units is 100 px and gives a
        // half-height of about 47.6, which leaves some 2.4 px above and below.
        draw(c, c.Width / 2f, c.Height / 2f, w * Art.Ppu / 2 / 1.05f, h * Art.Ppu / 2 / 1.05f);
        return c;
    }

    /// <summary>
    /// h is half the side in pixels. The layers go outline, body, plank lines, frame, brace, nails,
    /// highlight and then the crack.
    /// </summary>
    public static void Box(Canvas c, float cx, float cy, float h, bool cracked)
    {
        var ow = Art.OutlineFor(h);
        var outer = S.Box(cx, cy, h, h, 0.16f * h);
        c.Fill(S.Grow(outer, ow), WoodDark);
        c.Fill(outer, P.Vertical(cy - h, cy + h, Wood.Lighter(0.2f), Wood.Darker(0.08f)));
        // Planks with grain; a frame round the edge and a cross brace.
        for (var i = -1; i <= 1; i++)
        {
            c.Fill(S.Box(cx, cy + (i * 0.46f * h), h, 0.015f * h), WoodDark.Alpha(0.55f), outer);
        }

        // Used for the ring drawn round the panel and again to confine the brace, so the brace
        // ends where the panel does.
        var inner = S.Box(cx, cy, 0.74f * h, 0.74f * h, 0.06f * h);
        c.Fill(S.Ring(S.Box(cx, cy, 0.86f * h, 0.86f * h, 0.1f * h), 0.24f * h), Wood.Lighter(0.12f), outer);
        c.Fill(S.Ring(inner, 0.035f * h), WoodDark.Alpha(0.7f));
        c.Fill(S.Ring(S.Box(cx, cy, 0.98f * h, 0.98f * h, 0.14f * h), 0.035f * h), WoodDark.Alpha(0.35f));
        var brace = S.Rotate(S.Box(cx, cy, 1.0f * h, 0.13f * h, 0.03f * h), cx, cy, MathF.PI / 4);
        // The dark, wider copy of the brace has to be painted before the light one, which leaves
        // only its border showing.
        c.Fill(S.Grow(S.Intersect(brace, inner), 0.035f * h), WoodDark.Alpha(0.7f), S.Grow(inner, 0.02f * h));
        c.Fill(S.Intersect(brace, inner), Wood.Lighter(0.18f));
        // One nail for each corner, as signs. The 0.86 matches the frame's box above, so the nails
        // move off the frame if only one of them changes.
        foreach (var (sx, sy) in new[] { (-1f, -1f), (1f, -1f), (-1f, 1f), (1f, 1f) })
        {
            var nail = S.Circle(cx + (sx * 0.86f * h), cy + (sy * 0.86f * h), 0.055f * h);
            c.Fill(nail, Rgba.Hex("#8C8C9A"));
            // The glint sits 0.02 h up and to the left of the nail's centre, as if lit from the
            // top left.
            c.Fill(S.Circle(cx + (sx * 0.86f * h) - (0.02f * h), cy + (sy * 0.86f * h) - (0.02f * h), 0.02f * h), Rgba.White.Alpha(0.8f));
        }

        c.Fill(S.Box(cx - (0.5f * h), cy - (0.93f * h), 0.35f * h, 0.03f * h, 0.03f * h), Rgba.White.Alpha(0.45f));
        if (cracked)
        {
            Crack(c, cx, cy, h, WoodDark.Darker(0.3f), ow * 0.6f, outer);
        }
    }

    public static void Ice(Canvas c, float cx, float cy, float h, bool cracked)
    {
        var ow = Art.OutlineFor(h);
        var ice = Rgba.Hex("#9FE3FF");
        var outer = S.Box(cx, cy, h, h, 0.22f * h);
        c.Fill(S.Grow(outer, ow), Rgba.Hex("#3C93C9"));
        // Both colours have an alpha below 1, so the body also takes on some of what was painted
        // before it.
        c.Fill(outer, P.Linear(cx - h, cy - h, cx + h, cy + h, ice.Lighter(0.55f).Alpha(0.92f), ice.Darker(0.05f).Alpha(0.8f)));
        c.Fill(S.Box(cx, cy, 0.78f * h, 0.78f * h, 0.16f * h), ice.Lighter(0.25f).Alpha(0.45f), null, 0.25f * h);
        // Each entry is an offset from the centre and a length, as fractions of h. At h = 90 the
        // first streak is centred 40.5 px left and 31.5 px up.
        foreach (var (ox, oy, len) in new[] { (-0.45f, -0.35f, 0.55f), (-0.1f, -0.6f, 0.3f), (0.35f, 0.45f, 0.35f) })
        {
            // The centre is given twice, for the streak and for its turn, so that it tilts in
            // place and doesn't swing round the middle of the block.
            var streak = S.Rotate(S.Box(cx + (ox * h), cy + (oy * h), len * h, 0.06f * h, 0.06f * h), cx + (ox * h), cy + (oy * h), -MathF.PI / 4);
            c.Fill(streak, Rgba.White.Alpha(0.75f), outer);
        }

        c.Fill(S.Star(cx + (0.55f * h), cy - (0.55f * h), 0.18f * h, 0.05f * h, 4, 0), Rgba.White.Alpha(0.95f));
        if (cracked)
        {
            Crack(c, cx, cy, h, Rgba.Hex("#2F7DB0"), ow * 0.5f, outer);
        }
    }

    /// <summary>
    /// The bow reaches higher than cy - h, so this drawing depends on the margin that Square
    /// leaves.
    /// </summary>
    public static void MysteryBox(Canvas c, float cx, float cy, float h)
    {
        var ow = Art.OutlineFor(h);
        var paper = Rgba.Hex("#9B6BFF");
        var gold = Rgba.Hex("#FFD34D");
        var boxShape = S.Box(cx, cy + (0.12f * h), 0.9f * h, 0.82f * h, 0.14f * h);
        var lid = S.Box(cx, cy - (0.6f * h), 1.0f * h, 0.24f * h, 0.1f * h);
        var bow = S.Union(
            S.Rotate(S.Ellipse(cx - (0.28f * h), cy - (0.92f * h), 0.28f * h, 0.14f * h), cx - (0.28f * h), cy - (0.92f * h), 0.45f),
            S.Rotate(S.Ellipse(cx + (0.28f * h), cy - (0.92f * h), 0.28f * h, 0.14f * h), cx + (0.28f * h), cy - (0.92f * h), -0.45f));
        // One dark fill behind all three parts gives them a common outline, with no dark line from
        // this fill where they overlap.
        c.Fill(S.Grow(S.Union(boxShape, lid, bow), ow), paper.Darker(0.55f));
        c.Fill(bow, gold);
        c.Fill(boxShape, P.Vertical(cy - h, cy + h, paper.Lighter(0.15f), paper.Darker(0.15f)));
        // The gradient's ends are the lid's own edges: its centre at -0.6 h, plus or minus 0.24 h,
        // gives -0.84 h and -0.36 h. Move them together with the lid.
        c.Fill(lid, P.Vertical(cy - (0.84f * h), cy - (0.36f * h), paper.Lighter(0.35f), paper.Lighter(0.05f)));
        c.Fill(S.Ring(lid, ow * 0.4f), paper.Darker(0.5f));
        var ribbon = S.Box(cx, cy, 0.17f * h, 1.0f * h);
        // Kept to the box and lid, so the ribbon doesn't run over the bow above them.
        c.Fill(ribbon, gold, S.Union(boxShape, lid));
        c.Fill(S.Box(cx - (0.06f * h), cy, 0.03f * h, h), gold.Lighter(0.5f), S.Union(boxShape, lid));
        c.Fill(S.Circle(cx, cy - (0.86f * h), 0.12f * h), gold.Darker(0.15f));
        QuestionMark(c, cx - (0.5f * h), cy + (0.2f * h), 0.26f * h, Rgba.White);
        QuestionMark(c, cx + (0.5f * h), cy + (0.2f * h), 0.26f * h, Rgba.White);
        c.Fill(S.Star(cx + (0.72f * h), cy - (0.2f * h), 0.13f * h, 0.04f * h, 4, 0), Rgba.White);
    }

    /// <summary>
    /// s is the scale of the whole mark, not its height: the hook's centre is 0.35 s above cy and
    /// the dot 0.6 s below it.
    /// </summary>
    public static void QuestionMark(Canvas c, float cx, float cy, float s, Rgba colour)
    {
        // The sweep from 1.05 pi to 2.35 pi is 1.3 pi, or 234 degrees, in 20 steps.
        var hook = S.Polyline(S.ArcPoints(cx, cy - (0.35f * s), 0.38f * s, 0.36f * s, MathF.PI * 1.05f, MathF.PI * 2.35f, 20), 0.13f * s);
        var tail = S.Segment(cx + (0.02f * s), cy + (0.02f * s), cx, cy + (0.28f * s), 0.13f * s);
        var dot = S.Circle(cx, cy + (0.6f * s), 0.15f * s);
        var q = S.Union(hook, tail, dot);
        // The ink goes down first, a little larger, so the mark stands out from the paper.
        c.Fill(S.Grow(q, 0.09f * s), Art.Ink.Alpha(0.8f));
        c.Fill(q, colour);
    }

    public static void Pig(Canvas c, float cx, float cy, float r)
    {
        var pink = Rgba.Hex("#FFA3C0");
        var ow = Art.OutlineFor(r);
        var line = pink.Darker(0.5f);
        // The sign mirrors the ear. Both ears come before the head, which then covers their inner
        // ends.
        foreach (var side in new[] { -1f, 1f })
        {
            var ear = S.Polygon([(cx + (side * 0.35f * r), cy - (0.7f * r)), (cx + (side * 0.85f * r), cy - (1.0f * r)), (cx + (side * 0.78f * r), cy - (0.4f * r))]);
            c.Fill(S.Grow(ear, ow + (0.06f * r)), line);
            c.Fill(S.Grow(ear, 0.06f * r), pink.Darker(0.1f));
        }

        var head = S.Ellipse(cx, cy + (0.05f * r), 0.95f * r, 0.88f * r);
        Art.Shaded(c, head, cx, cy, r, pink, line, ow);
        // The face leaves out its mouth because the snout, painted next, takes the middle; the
        // small arc at the end is the pig's mouth.
        Faces.Draw(c, cx, cy - (0.14f * r), 1.0f * r, Face.Idle, Rgba.Hex("#FF6F9A"), mouth: false);
        var snout = S.Ellipse(cx, cy + (0.14f * r), 0.3f * r, 0.2f * r);
        c.Fill(S.Grow(snout, ow * 0.6f), line);
        c.Fill(snout, P.Vertical(cy - (0.06f * r), cy + (0.34f * r), pink.Lighter(0.15f), pink.Darker(0.1f)));
        foreach (var side in new[] { -1f, 1f })
        {
            c.Fill(S.Ellipse(cx + (side * 0.11f * r), cy + (0.15f * r), 0.05f * r, 0.08f * r), line);
        }

        c.Fill(S.Polyline(S.ArcPoints(cx, cy + (0.36f * r), 0.12f * r, 0.08f * r, 0.2f * MathF.PI, 0.8f * MathF.PI, 12), 0.025f * r), Art.Ink);
    }

    /// <summary>The live event's token: a gold medal with a star, riding the fruit that carries it.</summary>
    public static void Token(Canvas c, float cx, float cy, float r)
    {
        var gold = Rgba.Hex("#FFC93C");
        var ow = Art.OutlineFor(r);
        var medal = S.Circle(cx, cy, 0.92f * r);
        Art.Shaded(c, medal, cx, cy, r, gold, gold.Darker(0.55f), ow);
        c.Fill(S.Circle(cx, cy, 0.7f * r), gold.Darker(0.12f));
        var points = new List<(float, float)>();
        for (var i = 0; i < 10; i++)
        {
            // Ten points, 36 degrees apart. Taking off a quarter turn puts the first straight up,
            // since canvas y grows downwards.
            var a = (MathF.PI * i / 5) - (MathF.PI / 2);
            // Even points are tips and odd ones are notches: at r = 50 they lie 29 px and 12.5 px
            // from the centre.
            var d = (i % 2 == 0 ? 0.58f : 0.25f) * r;
            points.Add((cx + (d * MathF.Cos(a)), cy + (d * MathF.Sin(a))));
        }

        var star = S.Polygon(points);
        c.Fill(S.Grow(star, 0.05f * r), gold.Darker(0.5f));
        c.Fill(star, Rgba.Hex("#FFF3B0"));
    }

    public static void Egg(Canvas c, float cx, float cy, float r)
    {
        var shell = Rgba.Hex("#FFF4DC");
        var ow = Art.OutlineFor(r);
        var pts = new List<(float, float)>();
        for (var i = 0; i < 64; i++)
        {
            var t = MathF.PI * 2 * i / 64;
            // Runs from 0 at the top of the egg to 1 at the bottom and back, the same on both
            // sides.
            var s = (1 - MathF.Cos(t)) / 2;
            // The factor grows from 0.82 at the top to 1 at the bottom, which makes the lower half
            // fuller. Halfway down s is 0.5, so the half-width is 0.8 * 0.91 = 0.728 r.
            pts.Add((cx + (0.8f * r * MathF.Sin(t) * (0.82f + (0.18f * s))), cy - (0.98f * r * MathF.Cos(t))));
        }

        var egg = S.Polygon(pts);
        Art.Shaded(c, egg, cx, cy, r, shell, Rgba.Hex("#C49A6C"), ow);
        // Offsets and radii are fractions of r. The egg is passed along with each speckle so that
        // none shows outside the shell.
        foreach (var (sx, sy, sr) in new[] { (-0.4f, -0.45f, 0.1f), (0.35f, -0.2f, 0.08f), (-0.45f, 0.5f, 0.07f), (0.42f, 0.55f, 0.1f), (0.05f, -0.72f, 0.07f) })
        {
            c.Fill(S.Circle(cx + (sx * r), cy + (sy * r), sr * r), Rgba.Hex("#F5B971").Alpha(0.8f), egg);
        }

        Faces.Draw(c, cx, cy + (0.22f * r), 0.75f * r, Face.Idle, Rgba.Hex("#FF9FB0"));
    }

    public static void Nest(Canvas c, float cx, float cy, float hw, float hh)
    {
        var straw = Rgba.Hex("#C98B4A");
        var ow = Art.OutlineFor(hh);
        var bowl = S.Intersect(S.Ellipse(cx, cy - (0.3f * hh), hw, 1.2f * hh), S.Box(cx, cy + (0.3f * hh), hw * 1.1f, 0.7f * hh));
        var rim = S.Ellipse(cx, cy - (0.35f * hh), hw, 0.35f * hh);
        var shape = S.Union(bowl, rim);
        c.Fill(S.Grow(shape, ow), straw.Darker(0.55f));
        c.Fill(shape, P.Vertical(cy - hh, cy + hh, straw.Lighter(0.15f), straw.Darker(0.15f)));
        // The dark hollow. The same ellipse is repeated in the straw loop below, and the two must
        // change together.
        c.Fill(S.Ellipse(cx, cy - (0.4f * hh), 0.82f * hw, 0.2f * hh), straw.Darker(0.45f));
        // The fixed seed gives the same straws on each run. Every straw takes four numbers in the
        // order x, y, angle, length, so an added or moved call rearranges all that follow.
        var rng = new Random(5);
        for (var i = 0; i < 34; i++)
        {
            // Starts fall within 0.95 hw of the centre across, and from 0.36 hh above it to 0.84
            // hh below.
            float x0 = cx + ((rng.NextSingle() - 0.5f) * 1.9f * hw), y0 = cy + ((rng.NextSingle() - 0.3f) * 1.2f * hh);
            // At most 0.4 radians either way, about 23 degrees, so the straws lie nearly flat.
            var a = (rng.NextSingle() - 0.5f) * 0.8f;
            var len = (0.2f + (rng.NextSingle() * 0.25f)) * hw;
            var twig = S.Segment(x0, y0, x0 + (MathF.Cos(a) * len), y0 + (MathF.Sin(a) * len), 0.02f * hw);
            // Light and dark straws alternate. The hollow is taken out of the area they may cover,
            // so none crosses the opening.
            c.Fill(twig, (i % 2 == 0 ? straw.Lighter(0.35f) : straw.Darker(0.3f)).Alpha(0.9f), S.Subtract(shape, S.Ellipse(cx, cy - (0.4f * hh), 0.82f * hw, 0.2f * hh)));
        }
    }

    public static void Basket(Canvas c, float cx, float cy, float hw, float hh)
    {
        var wicker = Rgba.Hex("#D99A52");
        var ow = Art.OutlineFor(hh);
        // Fruit peeking out over the rim.
        BoardArt.DrawWithFace(c, Fruits.Chain[3], cx - (0.42f * hw), cy - (0.15f * hh), 0.3f * hh, Face.Idle);
        // The fruit centres lie above the body's top edge at 0.05 hh. They are painted first, so
        // the basket hides their lower parts and they seem to sit inside.
        BoardArt.DrawWithFace(c, Fruits.Chain[2], cx + (0.4f * hw), cy - (0.12f * hh), 0.28f * hh, Face.BeforeDrop);
        BoardArt.DrawWithFace(c, Fruits.Chain[1], cx, cy - (0.28f * hh), 0.26f * hh, Face.Idle);
        var handle = S.Ring(S.Ellipse(cx, cy - (0.05f * hh), 0.72f * hw, 0.9f * hh), 0.09f * hh);
        // Reaches from -1.05 hh to 0.05 hh, so the handle stops where the body's top edge begins.
        var topHalf = S.Box(cx, cy - (0.5f * hh), hw, 0.55f * hh);
        c.Fill(S.Grow(S.Intersect(handle, topHalf), ow), wicker.Darker(0.55f));
        c.Fill(S.Intersect(handle, topHalf), wicker.Darker(0.05f));
        // The sides slope in from hw at the top to 0.78 hw at the bottom.
        var body = S.Polygon([(cx - hw, cy + (0.05f * hh)), (cx + hw, cy + (0.05f * hh)), (cx + (0.78f * hw), cy + (0.92f * hh)), (cx - (0.78f * hw), cy + (0.92f * hh))]);
        // The negative amount makes this smaller than the body, and the weave is held to it so
        // that it stops short of the edge.
        var bodyR = S.Grow(body, -0.04f * hh);
        c.Fill(S.Grow(body, ow), wicker.Darker(0.55f));
        c.Fill(body, P.Vertical(cy, cy + hh, wicker.Lighter(0.15f), wicker.Darker(0.12f)));
        for (var row = 0; row < 4; row++)
        {
            // Rows lie at 0.22, 0.42, 0.62 and 0.82 hh, and the stitches 0.1 hh below each, midway
            // to the next.
            var y = cy + ((0.22f + (row * 0.2f)) * hh);
            c.Fill(S.Box(cx, y, hw, 0.018f * hh), wicker.Darker(0.4f).Alpha(0.7f), bodyR);
            for (var k = -6; k <= 6; k++)
            {
                // Odd rows shift by half a column, 0.08 hw, like laid bricks.
                var x = cx + ((k + ((row % 2) * 0.5f)) * 0.16f * hw);
                c.Fill(S.Ellipse(x, y + (0.1f * hh), 0.055f * hw, 0.07f * hh), wicker.Lighter(0.25f).Alpha(0.6f), bodyR);
            }
        }

        // Painted last, over the body's top edge and the foot of the handle.
        var rim = S.Box(cx, cy + (0.05f * hh), 1.04f * hw, 0.1f * hh, 0.08f * hh);
        c.Fill(S.Grow(rim, ow), wicker.Darker(0.55f));
        c.Fill(rim, wicker.Lighter(0.2f));
    }

    /// <summary>
    /// Shared by the box and the ice. The main line runs past the object, from -1.1 h to 1.1 h, and
    /// the clip cuts it off at the edge. Each branch starts at one of the main line's corners, so a
    /// corner that moves must be changed in both places.
    /// </summary>
    private static void Crack(Canvas c, float cx, float cy, float h, Rgba colour, float width, Sdf clip)
    {
        var crack = S.Union(
            S.Polyline([(cx - (0.2f * h), cy - (h * 1.1f)), (cx - (0.05f * h), cy - (0.5f * h)), (cx - (0.3f * h), cy - (0.1f * h)), (cx + (0.1f * h), cy + (0.35f * h)), (cx - (0.05f * h), cy + (1.1f * h))], width),
            S.Polyline([(cx - (0.3f * h), cy - (0.1f * h)), (cx - (0.75f * h), cy + (0.05f * h)), (cx - (1.1f * h), cy - (0.1f * h))], width * 0.8f),
            S.Polyline([(cx + (0.1f * h), cy + (0.35f * h)), (cx + (0.6f * h), cy + (0.25f * h)), (cx + (0.85f * h), cy + (0.5f * h))], width * 0.8f));
        // The pale copy, 1.8 px down and right at h = 90, must come before the dark crack to look
        // like a lit edge beside it.
        c.Fill(S.Translate(crack, 0.02f * h, 0.02f * h), Rgba.White.Alpha(0.5f), clip);
        c.Fill(crack, colour, clip);
    }
}
