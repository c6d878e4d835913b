/*
 * Builds the four logo variants from one drawing routine, switched by two flags for the shield and
 * the prototype stripe. Generate loads the font once and adds each result to the manifest at the
 * interface's pixels per unit. Logo stacks plate, optional shield, berries, name and optional
 * stripe in that order, so the stripe covers whatever it crosses. WordMark picks the largest
 * letter size that fits the room it is given.
 */
namespace Tumbleberry.ContentTool;

/// <summary>
/// The compliance dialogs' logos: the berry mark beside the game's name set in its own bold font, on its own for the general
/// dialogs and in a shield for the age-gate ones; the prototype build's logos carry a hazard stripe across their corner.
/// </summary>
public static class ComplianceArt
{
    /// <summary>
    /// AtlasReductions halves these pictures once on the strength of their 480 by 160 size and 240
    /// by 80 display, so a change here must be checked against that table.
    /// </summary>
    public const int Width = 480;
    public const int Height = 160;

    private static readonly Rgba Berry = Rgba.Hex("#6A4FC9");
    private static readonly Rgba Leaf = Rgba.Hex("#5BD15B");
    private static readonly Rgba Ink = Rgba.Hex("#3A2C5A");
    private static readonly Rgba Stripe = Rgba.Hex("#FFC93C");

    public const string Name = "Tumbleberry";

    public static void Generate(string content, Manifest m)
    {
        var font = new Glyphs(Path.Combine(content, "fonts", "NotoSans-Bold.ttf"));
        m.Add("sprites/compliance/logo", Logo(font, shield: false, prototype: false), Ui.Ppu, content);
        m.Add("sprites/compliance/logo_age_gate", Logo(font, shield: true, prototype: false), Ui.Ppu, content);
        m.Add("sprites/compliance/logo_prototype", Logo(font, shield: false, prototype: true), Ui.Ppu, content);
        m.Add("sprites/compliance/logo_age_gate_prototype", Logo(font, shield: true, prototype: true), Ui.Ppu, content);
    }

    public static Canvas Logo(Glyphs font, bool shield, bool prototype)
    {
        var c = new Canvas(Width, Height);
        var plate = S.Box(Width / 2f, Height / 2f, (Width / 2f) - 4, (Height / 2f) - 4, 28);
        c.Fill(plate, Ui.Cream);
        c.Fill(S.Ring(plate, 5), Ui.Border);

        const float cx = 92, cy = 84;
        if (shield)
        {
            var outline = S.Polygon([(cx - 52, cy - 58), (cx + 52, cy - 58), (cx + 52, cy + 6), (cx, cy + 64), (cx - 52, cy + 6)]);
            c.Fill(S.Grow(outline, 4), Ink);
            c.Fill(outline, Rgba.White);
        }

        // The three circles are joined before the outline and gradient are applied, so the mark
        // gets one rim and one light instead of three.
        var berry = S.Union(S.Circle(cx - 14, cy + 8, 22), S.Circle(cx + 14, cy + 8, 22), S.Circle(cx, cy - 12, 22));
        c.Fill(S.Grow(berry, 3), Ink);
        c.Fill(berry, P.Radial(cx - 8, cy - 14, 48, Berry.Lighter(0.35f), Berry));
        c.Fill(S.Leaf(cx, cy - 30, cx + 26, cy - 50, 12), Leaf);

        WordMark(c, font, 166, Width - 22, cy);

        if (prototype)
        {
            // The band turns 36 degrees about its own centre near the upper right corner, and the
            // plate clips the ends that stick out.
            var band = S.Rotate(S.Box(Width - 52, 34, 90, 16), Width - 52, 34, MathF.PI / 5);
            c.Fill(band, Stripe, plate);
            for (var i = -3; i <= 3; i++)
            {
                // The bars are spaced 26 pixels along the band before turning about the same
                // pivot. Their extra 0.6 radians makes them slant across it.
                var hatch = S.Rotate(S.Box(Width - 52 + (i * 26), 34, 6, 30), Width - 52, 34, MathF.PI / 5 + 0.6f);
                c.Fill(hatch, Ink, S.Intersect(band, plate));
            }
        }

        return c;
    }

    /// <summary>The name in the house look: a berry-to-plum body lit from the top, a soft darker outline and a gloss.</summary>
    private static void WordMark(Canvas c, Glyphs font, float left, float right, float middle)
    {
        const float tracking = 1;
        // Width at size 1 scales linearly, so dividing the free room by it gives the size that
        // fills it. Here that room is 458 - 166 = 292, less 10 pixels for the gaps between 11
        // letters; 78 caps the result.
        var size = MathF.Min(78, (right - left - (tracking * (Name.Length - 1))) / font.Width(Name, 1));
        var width = font.Width(Name, size, tracking);
        var x = left + ((right - left - width) / 2);
        // The baseline lies 0.36 of the size below the middle and the gradient starts 0.72 above
        // the baseline, which centres that span on the middle.
        var baseline = middle + (size * 0.36f);
        var word = font.Word(Name, x, baseline, size, tracking);
        float top = baseline - (size * 0.72f), bottom = baseline + (size * 0.22f);
        c.Fill(S.Grow(word, 4), Ink, feather: 1.5f);
        c.Fill(word, P.Vertical(top, bottom, Berry.Lighter(0.3f), Berry.Darker(0.1f)));
        // The gloss is a copy of the word shifted 3 pixels, kept only where it overlaps the word
        // itself and the band near the top, so a thin rim of body colour stays visible.
        c.Fill(S.Translate(word, 0, 3), Rgba.White.Alpha(0.28f), S.Intersect(word, S.Box(Width / 2f, top, Width, size * 0.28f)));
    }
}
