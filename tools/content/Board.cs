/*
 * Draws the play field and its effects from shapes and gradients, one new canvas per picture, and
 * hands each to the manifest with a key and a pixels-per-unit value. BoardArt.Generate calls
 * Generate, which runs the private painters in turn; they share no state beyond the extent
 * constants. World units have y up while canvas pixels have y down, so the frame painter converts
 * between them. Within a painter the order of fills is the stacking order. Painters that scatter
 * shapes use a fixed random seed, so a rebuild gives the same picture.
 */
namespace Tumbleberry.ContentTool;

/// <summary>The board (frame, background), the screen background, the drop and warning lines and the effects.</summary>
public static class Board
{
    // Board extent in world units; the same numbers are the tuning data's board corners.
    public const float Left = -2.5f, Right = 2.5f, Top = 2.9f, Bottom = -3.7f, WarningY = 2.2f;
    /// <summary>
    /// Both thicknesses lie outside the board extent: a wall's inner face sits on Left or Right and
    /// the floor's upper face on Bottom, so changing them does not move the playing space.
    /// </summary>
    public const float Wall = 0.18f, Floor = 0.22f;
    /// <summary>
    /// At 100 pixels a unit the 5 by 6.6 unit extent gives a background of 500 by 660 pixels.
    /// </summary>
    public const float BackPpu = 100f;

    public static void Generate(string content, Manifest m)
    {
        m.Add("sprites/board/background", Background(), BackPpu, content, Centre(0, (Top + Bottom) / 2));
        // The frame reaches further below the extent than above it, so its centre differs from the
        // background's: about -0.415 against -0.4. Frame returns it so that the two line up.
        var frame = Frame(out var frameCentreY);
        m.Add("sprites/board/frame", frame, BackPpu, content, Centre(0, frameCentreY));
        m.Add("sprites/screens/background", ScreenBackground(), BackPpu, content, Centre(0, 0));
        m.Add("sprites/lines/drop", DropLine(), Art.Ppu, content);
        m.Add("sprites/lines/warning", WarningLine(), Art.Ppu, content, Centre(0, WarningY));
        m.Add("sprites/effects/merge_ring", MergeRing(), Art.Ppu, content);
        m.Add("sprites/effects/sparkle", Sparkle(), Art.Ppu, content);
        m.Add("sprites/effects/juice", Juice(), Art.Ppu, content);
        m.Add("sprites/effects/dot", Dot(), Art.Ppu, content);
        m.Add("sprites/effects/burst", Burst(), Art.Ppu, content);
        m.Add("sprites/effects/hammer_hit", HammerHit(), Art.Ppu, content);
        m.Add("sprites/effects/hammer", Icon(Icons.Hammer), Art.Ppu, content);
        m.Add("sprites/effects/fertilizer", Icon(Icons.Fertilizer), Art.Ppu, content);
        m.Add("sprites/effects/leaf", Leaf(), Art.Ppu, content);
    }

    /// <summary>
    /// Metadata for pictures with a fixed place in the world, in world units with y up. Those that
    /// get no fixed place are added without it.
    /// </summary>
    private static Dictionary<string, object> Centre(float x, float y) => new() { ["worldCentre"] = new[] { x, y } };

    private static Canvas Background()
    {
        var c = new Canvas((int)((Right - Left) * BackPpu), (int)((Top - Bottom) * BackPpu));
        c.Fill(S.Everywhere, P.Vertical(0, c.Height, Rgba.Hex("#FFF8E1"), Rgba.Hex("#FFE7C2")));
        // Soft polka dots, fainter towards the floor so the pile reads clearly.
        for (var y = 0; y < c.Height + 40; y += 40)
        {
            // Odd rows start 20 pixels further right, half the spacing, which staggers the dots:
            // row y = 40 gives 40 / 40 % 2 = 1, so x starts at 20. Both loops run 40 pixels past
            // the edge to let cut-off dots fill the border.
            for (var x = (y / 40 % 2) * 20; x < c.Width + 40; x += 40)
            {
                // Opacity falls from 0.5 at the top to 0.2 at the bottom, where y / Height reaches
                // 1 and the factor is 0.4.
                c.Fill(S.Circle(x, y, 6), Rgba.Hex("#FFD9A0").Alpha(0.5f * (1f - (y / (float)c.Height * 0.6f))));
            }
        }

        c.Fill(S.Everywhere, P.Vertical(0, 60, Rgba.White.Alpha(0.5f), Rgba.White.Alpha(0f)));
        return c;
    }

    /// <summary>
    /// Paints the two posts and the floor as one wooden frame, and reports the world height of the
    /// canvas centre for the manifest.
    /// </summary>
    private static Canvas Frame(out float centreY)
    {
        const float top = Top + 0.25f;
        // The extra 0.06 units leave 6 pixels below the floor, and the 0.12 added to the width
        // leaves 6 at each side; the 4 pixel outline needs that room or it would be cut off.
        var bottom = Bottom - Floor - 0.06f;
        var w = (int)MathF.Ceiling((Right - Left + (2 * Wall) + 0.12f) * BackPpu);
        var h = (int)MathF.Ceiling((top - bottom) * BackPpu);
        centreY = (top + bottom) / 2;
        var c = new Canvas(w, h);
        float X(float wx) => (w / 2f) + (wx * BackPpu);
        // Flips the axis: the top at 3.15 maps to pixel 0, and the floor's surface at -3.7 maps to
        // pixel 685.
        float Y(float wy) => (top - wy) * BackPpu;
        var wood = Objects.Wood;
        var dark = Objects.WoodDark;
        var half = Wall * BackPpu / 2;
        // The post is centred half a wall outside Left, so its inner face lands on the extent. It
        // runs down to the floor's underside, so post and floor overlap at the corner and join
        // without a gap.
        var left = S.Box(X(Left - (Wall / 2)), (Y(top - 0.02f) + Y(Bottom - Floor)) / 2, half, (Y(Bottom - Floor) - Y(top - 0.02f)) / 2, half);
        var right = S.Box(X(Right + (Wall / 2)), (Y(top - 0.02f) + Y(Bottom - Floor)) / 2, half, (Y(Bottom - Floor) - Y(top - 0.02f)) / 2, half);
        var floor = S.Box(w / 2f, Y(Bottom - (Floor / 2)), X(Right + Wall) - (w / 2f), Floor * BackPpu / 2, 10);
        var frame = S.Union(left, right, floor);
        // The grown shape goes first and the wood covers its middle, leaving a 4 pixel dark rim.
        // Taking the union beforehand keeps that rim from crossing the joints.
        c.Fill(S.Grow(frame, 4), dark);
        c.Fill(frame, P.Linear(0, 0, w, h, wood.Lighter(0.25f), wood.Darker(0.05f)));
        for (var i = 0; i < 3; i++)
        {
            // Grain lines at 30, 50 and 70 percent of the floor's depth. The boxes are wider than
            // the canvas, and the clip to the floor trims them.
            c.Fill(S.Box(w / 2f, Y(Bottom - (Floor * (0.3f + (i * 0.2f)))), w, 1.2f), dark.Alpha(0.35f), floor);
        }

        foreach (var wx in new[] { Left - (Wall / 2), Right + (Wall / 2) })
        {
            c.Fill(S.Box(X(wx) - 3, h / 2f, 1.2f, h), dark.Alpha(0.3f), S.Union(left, right));
            // The clip is shrunk by 4 pixels, which holds the highlight off the post's edge and
            // rounded ends.
            c.Fill(S.Box(X(wx) - (half * 0.45f), h / 2f, half * 0.18f, h), Rgba.White.Alpha(0.35f), S.Grow(S.Union(left, right), -4));
            foreach (var wy in new[] { top - 0.2f, (top + Bottom) / 2, Bottom + 0.1f })
            {
                c.Fill(S.Circle(X(wx), Y(wy), 4.5f), Rgba.Hex("#8C8C9A"));
                c.Fill(S.Circle(X(wx) - 1.2f, Y(wy) - 1.2f, 1.6f), Rgba.White.Alpha(0.8f));
            }
        }

        // A 6 pixel shadow that starts exactly at the floor's surface and goes down into the wood.
        c.Fill(S.Box(w / 2f, Y(Bottom) + 3, (Right - Left) * BackPpu / 2, 3), dark.Alpha(0.25f));
        return c;
    }

    private static Canvas ScreenBackground()
    {
        var c = new Canvas(540, 960);
        c.Fill(S.Everywhere, P.Vertical(0, 960, Rgba.Hex("#7FD6FF"), Rgba.Hex("#C7A8FF")));
        // Each bubble takes four numbers in a fixed order: x, y, radius, opacity. Adding or moving
        // a draw changes the bubbles that follow it.
        var rng = new Random(3);
        for (var i = 0; i < 26; i++)
        {
            float x = rng.NextSingle() * 540, y = rng.NextSingle() * 960, r = 10 + (rng.NextSingle() * 46);
            c.Fill(S.Circle(x, y, r), Rgba.White.Alpha(0.1f + (rng.NextSingle() * 0.12f)), null, 3);
        }

        foreach (var (x, y, s) in new[] { (70f, 120f, 1f), (450f, 80f, 0.8f), (480f, 880f, 1.1f), (50f, 850f, 0.7f) })
        {
            Cloud(c, x, y, 60 * s);
        }

        return c;
    }

    private static void Cloud(Canvas c, float x, float y, float s)
    {
        // The puffs are merged before filling, so the translucent white is laid down once;
        // separate fills would show brighter patches where they overlap. The cloud reaches about s
        // to either side of x.
        var cloud = S.Union(S.Circle(x, y, 0.55f * s), S.Circle(x - (0.6f * s), y + (0.15f * s), 0.4f * s), S.Circle(x + (0.6f * s), y + (0.15f * s), 0.42f * s), S.Box(x, y + (0.3f * s), 0.95f * s, 0.25f * s, 0.25f * s));
        c.Fill(cloud, Rgba.White.Alpha(0.55f));
    }

    private static Canvas DropLine()
    {
        var c = new Canvas(50, 512);
        c.Fill(S.Box(25, 256, 7, 256), (x, y) => Rgba.White.Alpha(0.85f * (1f - (y / 512f))), null, 4);
        // The core fades over 600 pixels on a 512 pixel canvas, so about 0.15 opacity remains at
        // the lower end, where the wider glow beneath it has faded to nothing.
        c.Fill(S.Box(25, 256, 2.5f, 256), (x, y) => Rgba.White.Alpha(1f - (y / 600f)));
        return c;
    }

    private static Canvas WarningLine()
    {
        var c = new Canvas((int)((Right - Left) * Art.Ppu), 28);
        var red = Rgba.Hex("#FF4D5E");
        // Dashes are 36 pixels long on a 56 pixel step, a gap of 20 that the 3 pixel white rims
        // narrow to 14.
        for (var x = 18f; x < c.Width; x += 56)
        {
            var dash = S.Box(x, 14, 18, 6, 6);
            c.Fill(S.Grow(dash, 3), Rgba.White.Alpha(0.9f));
            c.Fill(dash, red);
        }

        return c;
    }

    private static Canvas MergeRing()
    {
        var c = new Canvas(256, 256);
        c.Fill(S.Ring(S.Circle(128, 128, 104), 22), Rgba.White.Alpha(0.85f), null, 10);
        c.Fill(S.Ring(S.Circle(128, 128, 104), 8), Rgba.White);
        return c;
    }

    private static Canvas Sparkle()
    {
        var c = new Canvas(96, 96);
        c.Fill(S.Circle(48, 48, 20), Rgba.White.Alpha(0.5f), null, 20);
        c.Fill(S.Star(48, 48, 44, 9, 4, 0), Rgba.White);
        return c;
    }

    private static Canvas Juice()
    {
        var c = new Canvas(160, 160);
        var rng = new Random(9);
        var blob = S.Circle(80, 80, 38);
        for (var i = 0; i < 8; i++)
        {
            // Drops sit 45 degrees apart, about 0.785 radians, plus up to 0.4 of jitter, so they
            // look irregular yet keep their order round the blob.
            var a = i * MathF.PI / 4 + (rng.NextSingle() * 0.4f);
            var d = 46 + (rng.NextSingle() * 18);
            var rr = 10 + (rng.NextSingle() * 9);
            // The smooth union draws a neck of liquid between the centre and drops that are close
            // enough; a plain union would leave hard creases.
            blob = S.SmoothUnion(blob, S.Circle(80 + (MathF.Cos(a) * d), 80 + (MathF.Sin(a) * d), rr), 12);
        }

        c.Fill(blob, Rgba.White);
        c.Fill(S.Circle(64, 62, 10), Rgba.White.Darker(0.08f));
        return c;
    }

    private static Canvas Dot()
    {
        var c = new Canvas(64, 64);
        // A feather of 18 spreads the edge 9 pixels either way: solid up to radius 13 and gone at
        // 31, just inside the 32 pixel half-width.
        c.Fill(S.Circle(32, 32, 22), Rgba.White, null, 18);
        return c;
    }

    private static Canvas Burst()
    {
        var c = new Canvas(320, 320);
        c.Fill(S.Star(160, 160, 150, 86, 12), Rgba.Hex("#FFE36E").Alpha(0.9f), null, 6);
        // 0.26 radians is about half the 30 degree step between twelve points, which turns the
        // inner star relative to that step.
        c.Fill(S.Star(160, 160, 120, 70, 12, 0.26f - (MathF.PI / 2)), Rgba.Hex("#FFF6C4"));
        c.Fill(S.Circle(160, 160, 60), Rgba.White);
        return c;
    }

    /// <summary>A power-up's icon drawn large, for the effect that plays it over the board.</summary>
    private static Canvas Icon(Action<Canvas, float, float, float> draw)
    {
        var c = new Canvas(256, 256);
        draw(c, 128, 128, 116);
        return c;
    }

    /// <summary>White, so the fertilizer's sprinkle tints it; the outline and vein stay a shade darker.</summary>
    private static Canvas Leaf()
    {
        var c = new Canvas(64, 64);
        Art.LeafShape(c, 10, 54, 54, 10, 30, Rgba.White, 3);
        return c;
    }

    private static Canvas HammerHit()
    {
        var c = new Canvas(256, 256);
        c.Fill(S.Star(128, 128, 120, 48, 9), Rgba.Hex("#FFB84D"), null, 2);
        c.Fill(S.Star(128, 128, 86, 36, 9, 0.2f), Rgba.Hex("#FFF1A8"));
        return c;
    }
}
