/*
 * Draws the interface sprites in code and registers them by key with the manifest. Ui.Generate is
 * the entry point: it calls one drawing method per kind of widget, then runs the drawers in
 * Icons.All on fresh canvases. Each drawing layers shapes from back to front, usually a grown dark
 * copy as the outline, then the body, then highlights, so the order of the Fill calls decides what
 * stays visible. Y grows downwards, which is why gradients run from a lighter top to a darker
 * bottom. Icon shapes scale with r, while most outlines are a fixed number of pixels.
 */
namespace Tumbleberry.ContentTool;

/// <summary>The screens' art: candy buttons with a darker lip, cream panels, a ribbon header, bars and icons.</summary>
public static class Ui
{
    /// <summary>
    /// Passed with each sprite added here and in Tutorial, so a change affects both sets.
    /// </summary>
    public const float Ppu = 100f;
    /// <summary>
    /// Cream and Border also colour the tutorial's bubble and tail, so changing them here recolours
    /// those too.
    /// </summary>
    public static readonly Rgba Cream = Rgba.Hex("#FFF6E6");
    public static readonly Rgba Border = Rgba.Hex("#E8955A");

    /// <summary>
    /// Each name becomes part of two sprite keys, a wide button and a round one, so renaming a
    /// colour renames both assets.
    /// </summary>
    private static readonly (string Name, string Hex)[] ButtonColours =
        [("green", "#5BD15B"), ("blue", "#4AA8FF"), ("orange", "#FFA630"), ("pink", "#FF6FA8"), ("grey", "#B7B2C4")];

    public static void Generate(string content, Manifest m)
    {
        foreach (var (name, hex) in ButtonColours)
        {
            m.Add($"sprites/ui/buttons/{name}", Button(360, 120, Rgba.Hex(hex)), Ppu, content);
            m.Add($"sprites/ui/buttons/round_{name}", Button(120, 120, Rgba.Hex(hex)), Ppu, content);
        }

        m.Add("sprites/ui/panel", Panel(600, 720), Ppu, content);
        m.Add("sprites/ui/panel_small", Panel(480, 320), Ppu, content);
        m.Add("sprites/ui/header", Header(540, 120), Ppu, content);
        // Back and fill are drawn at the same size from the same inset shape, so the fill lies
        // exactly over the back.
        m.Add("sprites/ui/bar_back", Bar(400, 44, Rgba.Hex("#7A4E9C").Alpha(0.35f), false), Ppu, content);
        m.Add("sprites/ui/bar_fill", Bar(400, 44, Rgba.Hex("#FFC93C"), true), Ppu, content);
        m.Add("sprites/ui/slot", Slot(132), Ppu, content);
        m.Add("sprites/ui/hud_plate", Plate(260, 96), Ppu, content);
        m.Add("sprites/ui/badge_hard", Badge(Rgba.Hex("#FF4D5E")), Ppu, content);
        m.Add("sprites/ui/badge_bonus", Badge(Rgba.Hex("#FFB020")), Ppu, content);
        m.Add("sprites/ui/badge_new", Badge(Rgba.Hex("#38C96B")), Ppu, content);
        foreach (var (name, draw) in Icons.All)
        {
            var c = new Canvas(128, 128);
            // Centred in the 128 pixel canvas; a radius of 52 leaves 12 pixels on each side for
            // outlines.
            draw(c, 64, 64, 52);
            m.Add($"sprites/ui/icons/{name}", c, Ppu, content);
        }

        // Currency displays find their icon by the currency's id.
        foreach (var (currency, icon) in new[] { ("coins", "coin"), ("stars", "star") })
        {
            var c = new Canvas(128, 128);
            // Looks the drawer up by name and throws if none matches, so renaming coin or star in
            // Icons.All must be followed here.
            Icons.All.First(i => i.Name == icon).Draw(c, 64, 64, 52);
            m.Add($"currencies/{currency}", c, Ppu, content);
        }

        // The challenge mode's final reward shows the rainbow drop by this key.
        m.Add("modifiers/rainbow", Rainbow(128), Ppu, content);
    }

    /// <summary>Six bands over a cloud-white base, the rainbow drop's badge.</summary>
    public static Canvas Rainbow(int size)
    {
        var c = new Canvas(size, size);
        // All measures but the 3 pixel outlines are fractions of size. The arcs' centre lies low,
        // at 72% of the height, because just the upper half of the circle is drawn.
        var cx = size / 2f;
        var cy = size * 0.72f;
        string[] bands = ["#FF4D5E", "#FFA630", "#FFE04A", "#5BD15B", "#4AA8FF", "#A070FF"];
        var band = size * 0.065f;
        var outer = size * 0.44f;
        // One arc as wide as six bands, used first for the shared outline and then to bound each
        // band.
        var whole = S.Arc(cx, cy, outer - (band * 2.5f), MathF.PI, 2 * MathF.PI, band * 6f);
        c.Fill(S.Grow(whole, 3), Rgba.Hex("#5A3B6E").Darker(0.2f));
        for (var i = 0; i < bands.Length; i++)
        {
            // Each band's centre line lies one band width further in: at size 128 the radii go
            // from 52.16 down to 10.56. The 8% of extra thickness makes neighbours overlap, so no
            // gap shows between them.
            c.Fill(S.Arc(cx, cy, outer - (band * (i + 0.5f)), MathF.PI, 2 * MathF.PI, band * 1.08f), Rgba.Hex(bands[i]), whole);
        }

        foreach (var side in new[] { -1f, 1f })
        {
            // The cloud sits midway across the bands' width, at the foot of the arch. It is drawn
            // after the bands so that it covers their cut ends.
            var x = cx + (side * (outer - (band * 2.5f)));
            // Multiplying by side mirrors the cloud, so its larger side puff points outwards on
            // both ends.
            var cloud = S.Union(S.Circle(x, cy + (size * 0.02f), size * 0.11f), S.Circle(x + (side * size * 0.08f), cy + (size * 0.05f), size * 0.08f),
                S.Circle(x - (side * size * 0.08f), cy + (size * 0.06f), size * 0.075f));
            c.Fill(S.Grow(cloud, 3), Rgba.Hex("#5A3B6E").Darker(0.2f));
            c.Fill(cloud, P.Vertical(cy - (size * 0.1f), cy + (size * 0.14f), Rgba.White, Cream));
        }

        return c;
    }

    /// <summary>
    /// Serves both the wide and the round buttons; the shape follows from w and h alone.
    /// </summary>
    public static Canvas Button(int w, int h, Rgba colour)
    {
        var c = new Canvas(w, h);
        var r = (h / 2f) - 4;
        // Lip and face are the same box shifted 3 pixels down and up. At h = 120 the face covers y
        // 4 to 110 and the lip 10 to 116, so a 6 pixel lip shows below the face. The outline adds
        // 3 pixels and still fits the canvas.
        var lip = S.Box(w / 2f, (h / 2f) + 3, (w / 2f) - 4, r - 3, r);
        var face = S.Box(w / 2f, (h / 2f) - 3, (w / 2f) - 4, r - 3, r);
        c.Fill(S.Grow(S.Union(lip, face), 3), colour.Darker(0.55f));
        c.Fill(lip, colour.Darker(0.28f));
        // The gradient's ends, 4 and h - 10, are the face's top and bottom edges; keep them in
        // step with the box above.
        c.Fill(face, P.Vertical(4, h - 10, colour.Lighter(0.25f), colour));
        // A gloss strip over the upper part, y 24 to 48 at h = 120, bounded by the face.
        c.Fill(S.Box(w / 2f, h * 0.3f, (w / 2f) - 22, h * 0.1f, h * 0.1f), Rgba.White.Alpha(0.45f), face);
        return c;
    }

    public static Canvas Panel(int w, int h)
    {
        var c = new Canvas(w, h);
        var outer = S.Box(w / 2f, h / 2f, (w / 2f) - 6, (h / 2f) - 6, 40);
        // A soft shadow, 5 pixels lower than the panel. It goes first so the panel covers all but
        // its edge, and the 6 pixel margin around outer leaves it room.
        c.Fill(S.Translate(outer, 0, 5), Rgba.Hex("#5A3B6E").Alpha(0.3f), null, 8);
        c.Fill(S.Grow(outer, 3), Border.Darker(0.45f));
        c.Fill(outer, Border);
        // Inset by 20 against the outer box's 6, which leaves a frame 14 pixels wide. The smaller
        // corner radius keeps the frame's width about even round the corners.
        var inner = S.Box(w / 2f, h / 2f, (w / 2f) - 20, (h / 2f) - 20, 28);
        c.Fill(inner, P.Vertical(20, h - 20, Cream, Rgba.Hex("#FFE9C7")));
        c.Fill(S.Ring(inner, 3), Border.Darker(0.2f).Alpha(0.6f));
        return c;
    }

    /// <summary>
    /// The width is flexible but the heights are written for h = 120: the tails end at y 112 and
    /// the band covers 18 to 106. Another height needs those numbers changed.
    /// </summary>
    public static Canvas Header(int w, int h)
    {
        var c = new Canvas(w, h);
        var pink = Rgba.Hex("#FF6FA8");
        foreach (var side in new[] { -1f, 1f })
        {
            // Centre of a ribbon tail, 50 pixels in from the side. At w = 540 the tails lie at 50
            // and 490 and reach out to 4 and 536.
            var tailX = (w / 2f) + (side * ((w / 2f) - 50));
            // The fourth-from-last corner aside, side mirrors all x offsets; the point at 30
            // between the two at 46 cuts the notch, 16 pixels deep.
            var tail = S.Polygon([(tailX - (side * 10), 40f), (tailX + (side * 46), 40f), (tailX + (side * 30), 78f), (tailX + (side * 46), 112f), (tailX - (side * 10), 112f)]);
            c.Fill(S.Grow(tail, 3), pink.Darker(0.55f));
            c.Fill(tail, pink.Darker(0.2f));
        }

        // Painted over the tails, so the band's outline hides their inner ends and they seem to
        // come from behind.
        var band = S.Box(w / 2f, 62, (w / 2f) - 60, 44, 14);
        c.Fill(S.Grow(band, 3), pink.Darker(0.55f));
        c.Fill(band, P.Vertical(18, 106, pink.Lighter(0.25f), pink));
        c.Fill(S.Box(w / 2f, 34, (w / 2f) - 80, 6, 6), Rgba.White.Alpha(0.45f));
        return c;
    }

    public static Canvas Bar(int w, int h, Rgba colour, bool shiny)
    {
        var c = new Canvas(w, h);
        // The corner radius equals half the bar's height, which makes the ends full half circles:
        // 19 pixels at h = 44.
        var bar = S.Box(w / 2f, h / 2f, (w / 2f) - 3, (h / 2f) - 3, (h / 2f) - 3);
        // The shiny form is the opaque fill with outline and gloss; the other is a flat tint with
        // a rim, for the track behind it.
        if (shiny)
        {
            c.Fill(S.Grow(bar, 1), colour.Darker(0.4f));
            c.Fill(bar, P.Vertical(0, h, colour.Lighter(0.35f), colour.Darker(0.1f)));
            c.Fill(S.Box(w / 2f, h * 0.32f, (w / 2f) - 16, h * 0.09f, h * 0.09f), Rgba.White.Alpha(0.6f));
        }
        else
        {
            c.Fill(bar, colour);
            c.Fill(S.Ring(bar, 3), Rgba.Hex("#5A3B6E").Alpha(0.5f));
        }

        return c;
    }

    public static Canvas Slot(int size)
    {
        var c = new Canvas(size, size);
        // At size 132 the rim's radius is 61 and the cream disc's is 52, so 9 pixels of border
        // stay visible; the outline reaches 64 of the 66 available.
        var disc = S.Circle(size / 2f, size / 2f, (size / 2f) - 5);
        c.Fill(S.Grow(disc, 3), Border.Darker(0.45f));
        c.Fill(disc, Border);
        c.Fill(S.Circle(size / 2f, size / 2f, (size / 2f) - 14), P.Vertical(0, size, Cream, Rgba.Hex("#FFE3B8")));
        return c;
    }

    public static Canvas Plate(int w, int h)
    {
        var c = new Canvas(w, h);
        var plate = S.Box(w / 2f, h / 2f, (w / 2f) - 4, (h / 2f) - 4, (h / 2f) - 4);
        // This grown shape covers the whole plate and not just the rim, so its colour also shows
        // through the translucent fill laid over it.
        c.Fill(S.Grow(plate, 2), Rgba.Hex("#5A3B6E").Alpha(0.6f));
        c.Fill(plate, Rgba.Hex("#4B2E63").Alpha(0.55f));
        c.Fill(S.Box(w / 2f, h * 0.3f, (w / 2f) - 24, 4, 4), Rgba.White.Alpha(0.25f));
        return c;
    }

    public static Canvas Badge(Rgba colour)
    {
        // All numbers here belong to the 120 by 56 canvas: the pill covers x 4 to 116 and y 4 to
        // 52, and its gradient uses the same 4 and 52.
        var c = new Canvas(120, 56);
        var pill = S.Box(60, 28, 56, 24, 24);
        c.Fill(S.Grow(pill, 2), colour.Darker(0.5f));
        c.Fill(pill, P.Vertical(4, 52, colour.Lighter(0.25f), colour));
        c.Fill(S.Box(60, 16, 40, 4, 4), Rgba.White.Alpha(0.5f));
        return c;
    }
}

/// <summary>Icons drawn into a box of radius r around (cx, cy), so the HUD and the shop share one set.</summary>
public static class Icons
{
    /// <summary>
    /// The name becomes the sprite key in Ui.Generate. The list stores delegates and draws nothing
    /// itself, which matters because static fields are set in textual order: Gold, declared below,
    /// has no value yet while this list is built.
    /// </summary>
    public static readonly (string Name, Action<Canvas, float, float, float> Draw)[] All =
    [
        ("coin", Coin), ("star", (c, x, y, r) => Star(c, x, y, r, true)), ("star_empty", (c, x, y, r) => Star(c, x, y, r, false)),
        ("heart", Heart), ("hammer", Hammer), ("shake", Shake), ("fertilizer", Fertilizer), ("timer", Timer), ("moves", Moves),
        ("lock", Lock), ("play", Play), ("pause", Pause), ("close", Close), ("plus", Plus), ("settings", Settings), ("chest", Chest),
        ("trophy", Trophy),
    ];

    private static readonly Rgba Gold = Rgba.Hex("#FFC93C");

    public static void Coin(Canvas c, float cx, float cy, float r)
    {
        var outer = S.Circle(cx, cy, r * 0.92f);
        c.Fill(S.Grow(outer, 3), Gold.Darker(0.55f));
        // The radial gradient's centre is shifted up and to the left, so the light seems to come
        // from there. Star and Heart do the same.
        c.Fill(outer, P.Radial(cx - (0.3f * r), cy - (0.35f * r), 1.4f * r, Gold.Lighter(0.4f), Gold.Darker(0.15f)));
        c.Fill(S.Ring(S.Circle(cx, cy, r * 0.7f), r * 0.06f), Gold.Darker(0.3f));
        c.Fill(S.Star(cx, cy, r * 0.42f, r * 0.2f, 5), Gold.Darker(0.2f));
        Art.Gloss(c, outer, cx, cy, r * 0.92f, 0.7f);
    }

    public static void Star(Canvas c, float cx, float cy, float r, bool full)
    {
        // The centre moves down by 0.06r because a five-pointed star standing upright reaches r
        // above its centre but about 0.81r below it.
        var pts = S.StarPoints(cx, cy + (0.06f * r), r, r * 0.5f, 5);
        var star = S.Grow(S.Polygon(pts), -r * 0.08f);
        var rounded = S.Grow(star, r * 0.08f);
        c.Fill(S.Grow(rounded, 3), (full ? Gold : Rgba.Hex("#A89BB8")).Darker(0.5f));
        // Both states share the same outline shape, so swapping a full star for an empty one
        // doesn't shift it.
        if (full)
        {
            c.Fill(rounded, P.Radial(cx - (0.2f * r), cy - (0.3f * r), 1.3f * r, Gold.Lighter(0.45f), Gold.Darker(0.1f)));
            c.Fill(S.Rotate(S.Ellipse(cx - (0.25f * r), cy - (0.2f * r), 0.16f * r, 0.08f * r), cx - (0.25f * r), cy - (0.2f * r), -0.7f), Rgba.White.Alpha(0.8f));
        }
        else
        {
            c.Fill(rounded, Rgba.Hex("#D9D2E3"));
            c.Fill(S.Grow(rounded, -r * 0.14f), Rgba.Hex("#C4BAD1"));
        }
    }

    public static void Heart(Canvas c, float cx, float cy, float r)
    {
        var red = Rgba.Hex("#FF4D6D");
        var heart = S.Heart(cx, cy, r * 0.9f);
        c.Fill(S.Grow(heart, 3), red.Darker(0.55f));
        c.Fill(heart, P.Radial(cx - (0.3f * r), cy - (0.4f * r), 1.4f * r, red.Lighter(0.35f), red.Darker(0.1f)));
        c.Fill(S.Rotate(S.Ellipse(cx - (0.4f * r), cy - (0.35f * r), 0.2f * r, 0.1f * r), cx - (0.4f * r), cy - (0.35f * r), -0.8f), Rgba.White.Alpha(0.8f));
    }

    public static void Hammer(Canvas c, float cx, float cy, float r)
    {
        var handle = S.Segment(cx - (0.55f * r), cy + (0.6f * r), cx + (0.15f * r), cy - (0.15f * r), 0.12f * r);
        c.Fill(S.Grow(handle, 3), Objects.WoodDark);
        c.Fill(handle, Objects.Wood);
        // The angle adds up to 45 degrees, the same as for the gleam below. The head is drawn
        // after the handle and hides its upper end.
        var head = S.Rotate(S.Box(cx + (0.25f * r), cy - (0.25f * r), 0.55f * r, 0.25f * r, 0.08f * r), cx + (0.25f * r), cy - (0.25f * r), -MathF.PI / 4 + MathF.PI / 2);
        var steel = Rgba.Hex("#9AA6C8");
        c.Fill(S.Grow(head, 3), steel.Darker(0.55f));
        c.Fill(head, P.Linear(cx - r, cy - r, cx + r, cy + r, steel.Lighter(0.45f), steel.Darker(0.1f)));
        c.Fill(S.Rotate(S.Box(cx + (0.15f * r), cy - (0.35f * r), 0.38f * r, 0.05f * r, 0.05f * r), cx + (0.15f * r), cy - (0.35f * r), MathF.PI / 4), Rgba.White.Alpha(0.6f), head);
    }

    public static void Shake(Canvas c, float cx, float cy, float r)
    {
        var blue = Rgba.Hex("#4AA8FF");
        var phone = S.Rotate(S.Box(cx, cy, 0.36f * r, 0.62f * r, 0.14f * r), cx, cy, -0.25f);
        c.Fill(S.Grow(phone, 3), blue.Darker(0.55f));
        c.Fill(phone, P.Vertical(cy - r, cy + r, blue.Lighter(0.3f), blue));
        // Turned about the phone's centre and not its own, so the screen stays in line with the
        // tilted body.
        c.Fill(S.Rotate(S.Box(cx, cy - (0.05f * r), 0.24f * r, 0.42f * r, 0.06f * r), cx, cy, -0.25f), Rgba.White.Alpha(0.85f));
        foreach (var side in new[] { -1f, 1f })
        {
            for (var k = 0; k < 2; k++)
            {
                var rad = (0.62f + (k * 0.22f)) * r;
                // Both arcs span 0.36 pi, centred on the left (0.82 to 1.18 pi) or on the right
                // (-0.18 to 0.18 pi). The two radii are 0.62r and 0.84r.
                var a0 = side < 0 ? MathF.PI * 0.82f : -MathF.PI * 0.18f;
                c.Fill(S.Arc(cx, cy, rad, a0, a0 + (MathF.PI * 0.36f), 0.1f * r), blue.Darker(0.3f));
            }
        }
    }

    public static void Fertilizer(Canvas c, float cx, float cy, float r)
    {
        // A smooth union melts the neck into the sack, so the outline runs round both without a
        // hard corner.
        var bag = S.SmoothUnion(S.Box(cx, cy + (0.2f * r), 0.55f * r, 0.6f * r, 0.2f * r), S.Box(cx, cy - (0.5f * r), 0.42f * r, 0.16f * r, 0.08f * r), 0.1f * r);
        var sack = Rgba.Hex("#C9A06A");
        c.Fill(S.Grow(bag, 3), sack.Darker(0.55f));
        c.Fill(bag, P.Vertical(cy - r, cy + r, sack.Lighter(0.3f), sack));
        c.Fill(S.Box(cx, cy - (0.36f * r), 0.5f * r, 0.04f * r), sack.Darker(0.4f), bag);
        // Both leaves start from the same point low on the bag, so they read as one sprout.
        Art.LeafShape(c, cx, cy + (0.45f * r), cx - (0.4f * r), cy - (0.05f * r), 0.3f * r, Rgba.Hex("#5CCB4B"), 2);
        Art.LeafShape(c, cx, cy + (0.45f * r), cx + (0.42f * r), cy + (0.02f * r), 0.3f * r, Rgba.Hex("#5CCB4B"), 2);
        c.Fill(S.Star(cx + (0.6f * r), cy - (0.7f * r), 0.22f * r, 0.07f * r, 4, 0), Rgba.Hex("#FFE36E"));
    }

    public static void Timer(Canvas c, float cx, float cy, float r)
    {
        // The dial sits 0.08r low to make room for the button: the icon then reaches from 0.92r
        // above the centre to 0.98r below it.
        var face = S.Circle(cx, cy + (0.08f * r), 0.78f * r);
        var blue = Rgba.Hex("#4AA8FF");
        c.Fill(S.Grow(S.Box(cx, cy - (0.82f * r), 0.16f * r, 0.1f * r, 0.04f * r), 3), blue.Darker(0.55f));
        c.Fill(S.Box(cx, cy - (0.82f * r), 0.16f * r, 0.1f * r, 0.04f * r), blue);
        // Drawn after the button, so the rim covers its foot.
        c.Fill(S.Grow(face, 0.12f * r), blue.Darker(0.55f));
        c.Fill(S.Grow(face, 0.1f * r), blue);
        c.Fill(face, Rgba.White);
        c.Fill(S.Segment(cx, cy + (0.08f * r), cx, cy - (0.42f * r), 0.07f * r), Art.Ink);
        c.Fill(S.Segment(cx, cy + (0.08f * r), cx + (0.32f * r), cy + (0.2f * r), 0.07f * r), Art.Ink);
        c.Fill(S.Circle(cx, cy + (0.08f * r), 0.1f * r), Rgba.Hex("#FF4D5E"));
    }

    public static void Moves(Canvas c, float cx, float cy, float r)
    {
        // A fruit falling with speed lines: one move is one drop.
        var f = Fruits.Chain[0];
        foreach (var dx in new[] { -0.32f, 0f, 0.32f })
        {
            // The outer lines start 0.128r lower than the middle one, and all three stop at 0.4r
            // above the centre, which is where the fruit's circle begins.
            c.Fill(S.Segment(cx + (dx * r), cy - (0.9f * r) + (MathF.Abs(dx) * 0.4f * r), cx + (dx * r), cy - (0.4f * r), 0.06f * r), Rgba.Hex("#7A4E9C").Alpha(0.7f));
        }

        BoardArt.DrawWithFace(c, f, cx, cy + (0.22f * r), 0.62f * r, Face.Falling);
    }

    public static void Lock(Canvas c, float cx, float cy, float r)
    {
        var shackle = S.Arc(cx, cy - (0.15f * r), 0.36f * r, MathF.PI, MathF.PI * 2, 0.16f * r);
        var steel = Rgba.Hex("#9AA6C8");
        c.Fill(S.Grow(shackle, 3), steel.Darker(0.55f));
        // The legs' radius is half the arc's thickness, so they continue it evenly. They end at
        // 0.1r below the centre, hidden by the body, whose top is 0.1r above it.
        c.Fill(S.Union(shackle, S.Segment(cx - (0.36f * r), cy - (0.15f * r), cx - (0.36f * r), cy + (0.1f * r), 0.08f * r), S.Segment(cx + (0.36f * r), cy - (0.15f * r), cx + (0.36f * r), cy + (0.1f * r), 0.08f * r)), steel);
        var body = S.Box(cx, cy + (0.35f * r), 0.6f * r, 0.45f * r, 0.14f * r);
        c.Fill(S.Grow(body, 3), Gold.Darker(0.55f));
        c.Fill(body, P.Vertical(cy - (0.1f * r), cy + (0.8f * r), Gold.Lighter(0.3f), Gold.Darker(0.05f)));
        c.Fill(S.Union(S.Circle(cx, cy + (0.28f * r), 0.1f * r), S.Segment(cx, cy + (0.3f * r), cx, cy + (0.5f * r), 0.05f * r)), Gold.Darker(0.55f));
    }

    public static void Play(Canvas c, float cx, float cy, float r)
    {
        // The tip reaches 0.55r but the flat side just 0.35r, which puts the triangle's centre of
        // mass near cx, so it looks centred.
        var tri = S.Grow(S.Polygon([(cx - (0.35f * r), cy - (0.5f * r)), (cx + (0.55f * r), cy), (cx - (0.35f * r), cy + (0.5f * r))]), 0.08f * r);
        Glyph(c, tri);
    }

    public static void Pause(Canvas c, float cx, float cy, float r) =>
        Glyph(c, S.Union(S.Box(cx - (0.24f * r), cy, 0.12f * r, 0.5f * r, 0.08f * r), S.Box(cx + (0.24f * r), cy, 0.12f * r, 0.5f * r, 0.08f * r)));

    public static void Close(Canvas c, float cx, float cy, float r) =>
        Glyph(c, S.Union(S.Segment(cx - (0.42f * r), cy - (0.42f * r), cx + (0.42f * r), cy + (0.42f * r), 0.13f * r), S.Segment(cx + (0.42f * r), cy - (0.42f * r), cx - (0.42f * r), cy + (0.42f * r), 0.13f * r)));

    public static void Plus(Canvas c, float cx, float cy, float r) =>
        Glyph(c, S.Union(S.Segment(cx - (0.5f * r), cy, cx + (0.5f * r), cy, 0.14f * r), S.Segment(cx, cy - (0.5f * r), cx, cy + (0.5f * r), 0.14f * r)));

    public static void Settings(Canvas c, float cx, float cy, float r)
    {
        var teeth = new List<Sdf> { S.Circle(cx, cy, 0.55f * r) };
        for (var i = 0; i < 8; i++)
        {
            var a = i * MathF.PI / 4;
            // One tooth on the right, turned about the icon's centre in steps of 45 degrees. It
            // starts at 0.44r, inside the 0.55r disc, so the two join without a gap.
            teeth.Add(S.Rotate(S.Box(cx + (0.62f * r), cy, 0.18f * r, 0.14f * r, 0.05f * r), cx, cy, a));
        }

        // The hole is cut after the union; at 0.22r it stays clear of the teeth.
        Glyph(c, S.Subtract(S.Union([.. teeth]), S.Circle(cx, cy, 0.22f * r)));
    }

    public static void Chest(Canvas c, float cx, float cy, float r)
    {
        var body = S.Box(cx, cy + (0.25f * r), 0.8f * r, 0.45f * r, 0.1f * r);
        // Keeps the upper half of the ellipse as a domed lid. Its flat side lies 0.2r above the
        // centre, exactly at the body's top.
        var lid = S.Intersect(S.Ellipse(cx, cy - (0.2f * r), 0.8f * r, 0.5f * r), S.Box(cx, cy - (0.45f * r), 0.8f * r, 0.25f * r));
        c.Fill(S.Grow(S.Union(body, lid), 3), Objects.WoodDark);
        c.Fill(body, Objects.Wood);
        c.Fill(lid, Objects.Wood.Lighter(0.2f));
        foreach (var x in new[] { -0.55f, 0.55f })
        {
            // The straps are taller than the chest and are bounded by its silhouette, so they
            // follow the curve of the lid.
            c.Fill(S.Box(cx + (x * r), cy, 0.08f * r, r), Gold, S.Union(body, lid));
        }

        c.Fill(S.Box(cx, cy, 0.8f * r, 0.06f * r), Gold.Darker(0.1f), S.Union(body, lid));
        c.Fill(S.Box(cx, cy + (0.1f * r), 0.12f * r, 0.16f * r, 0.04f * r), Gold);
    }

    public static void Trophy(Canvas c, float cx, float cy, float r)
    {
        // One union for all parts gives a single outline without inner seams. The stem runs from
        // 0.18r to 0.58r and overlaps both the bowl, which ends at 0.2r, and the foot, which
        // starts at 0.56r.
        var cup = S.Union(
            S.Intersect(S.Circle(cx, cy - (0.35f * r), 0.55f * r), S.Box(cx, cy - (0.1f * r), 0.6f * r, 0.3f * r)),
            S.Box(cx, cy - (0.55f * r), 0.55f * r, 0.16f * r, 0.04f * r),
            S.Box(cx, cy + (0.38f * r), 0.1f * r, 0.2f * r),
            S.Box(cx, cy + (0.68f * r), 0.38f * r, 0.12f * r, 0.04f * r),
            S.Ring(S.Circle(cx - (0.55f * r), cy - (0.3f * r), 0.2f * r), 0.08f * r),
            S.Ring(S.Circle(cx + (0.55f * r), cy - (0.3f * r), 0.2f * r), 0.08f * r));
        c.Fill(S.Grow(cup, 3), Gold.Darker(0.55f));
        c.Fill(cup, P.Linear(cx - r, cy - r, cx + r, cy + r, Gold.Lighter(0.4f), Gold.Darker(0.1f)));
        c.Fill(S.Star(cx, cy - (0.3f * r), 0.2f * r, 0.09f * r, 5), Rgba.White.Alpha(0.8f));
    }

    /// <summary>
    /// Shared look of the plain white symbols: play, pause, close, plus and settings. Their 5 pixel
    /// outline is heavier than the 3 pixels used on most coloured icons.
    /// </summary>
    private static void Glyph(Canvas c, Sdf shape)
    {
        c.Fill(S.Grow(shape, 5), Rgba.Hex("#5A3B6E"));
        c.Fill(shape, Rgba.White);
    }
}
