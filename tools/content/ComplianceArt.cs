namespace Tumbleberry.ContentTool;

/// <summary>
/// The compliance dialogs' logos: the maker's berry mark beside a word-mark of bars, on its own for the general dialogs and
/// in a shield for the age-gate ones; the prototype build's logos carry a hazard stripe across their corner.
/// </summary>
public static class ComplianceArt
{
    public const int Width = 480;
    public const int Height = 160;

    private static readonly Rgba Berry = Rgba.Hex("#6A4FC9");
    private static readonly Rgba Leaf = Rgba.Hex("#5BD15B");
    private static readonly Rgba Ink = Rgba.Hex("#3A2C5A");
    private static readonly Rgba Stripe = Rgba.Hex("#FFC93C");

    public static void Generate(string content, Manifest m)
    {
        m.Add("sprites/compliance/logo", Logo(shield: false, prototype: false), Ui.Ppu, content);
        m.Add("sprites/compliance/logo_age_gate", Logo(shield: true, prototype: false), Ui.Ppu, content);
        m.Add("sprites/compliance/logo_prototype", Logo(shield: false, prototype: true), Ui.Ppu, content);
        m.Add("sprites/compliance/logo_age_gate_prototype", Logo(shield: true, prototype: true), Ui.Ppu, content);
    }

    public static Canvas Logo(bool shield, bool prototype)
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

        var berry = S.Union(S.Circle(cx - 14, cy + 8, 22), S.Circle(cx + 14, cy + 8, 22), S.Circle(cx, cy - 12, 22));
        c.Fill(S.Grow(berry, 3), Ink);
        c.Fill(berry, P.Radial(cx - 8, cy - 14, 48, Berry.Lighter(0.35f), Berry));
        c.Fill(S.Leaf(cx, cy - 30, cx + 26, cy - 50, 12), Leaf);

        // The word-mark: two lines of rounded bars.
        float[] top = [70, 46, 84];
        float[] bottom = [56, 96];
        Bars(c, 176, 62, 16, top);
        Bars(c, 176, 104, 11, bottom);

        if (prototype)
        {
            var band = S.Rotate(S.Box(Width - 52, 34, 90, 16), Width - 52, 34, MathF.PI / 5);
            c.Fill(band, Stripe, plate);
            for (var i = -3; i <= 3; i++)
            {
                var hatch = S.Rotate(S.Box(Width - 52 + (i * 26), 34, 6, 30), Width - 52, 34, MathF.PI / 5 + 0.6f);
                c.Fill(hatch, Ink, S.Intersect(band, plate));
            }
        }

        return c;
    }

    private static void Bars(Canvas c, float left, float y, float halfHeight, float[] widths)
    {
        var x = left;
        foreach (var w in widths)
        {
            c.Fill(S.Box(x + (w / 2), y, w / 2, halfHeight, halfHeight), Ink);
            x += w + 14;
        }
    }
}
