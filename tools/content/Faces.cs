/*
 * Draws the expressions as vector shapes scaled from a single face width, so the same code serves
 * the large board sprites and the small icons. BoardArt loops over All, sizes a canvas with
 * CanvasSize, calls Draw and names the sprite with Key. Draw paints the cheeks first, then the
 * eyes and mouth for the chosen state, with OpenEye and OpenMouth as shared helpers.
 */
namespace Tumbleberry.ContentTool;

public enum Face
{
    Idle,
    Falling,
    Hit,
    BeforeDrop,
}

/// <summary>The faces every board creature wears: dark glossy eyes, pink cheeks, one expression per state.</summary>
public static class Faces
{
    /// <summary>
    /// BoardArt makes one sprite per fruit for each entry here, so a new expression gets no picture
    /// until it is listed.
    /// </summary>
    public static readonly Face[] All = [Face.Idle, Face.Falling, Face.Hit, Face.BeforeDrop];

    /// <summary>
    /// Any value without its own arm gets the last key, so a new expression must be added here or
    /// its sprite would share the key "before_drop".
    /// </summary>
    public static string Key(Face face) => face switch
    {
        Face.Idle => "idle",
        Face.Falling => "falling",
        Face.Hit => "hit",
        _ => "before_drop",
    };

    /// <summary>The face canvas for a face <paramref name="w"/> pixels wide: the face is centred on it.</summary>
    public static (int Width, int Height) CanvasSize(float w) => ((int)MathF.Ceiling(w * 1.3f) + 4, (int)MathF.Ceiling(w * 0.78f) + 4);

    /// <summary>
    /// The point (fx, fy) is the face's centre and w its width. The mouth flag is read only for the
    /// idle face; the other expressions draw theirs regardless.
    /// </summary>
    public static void Draw(Canvas c, float fx, float fy, float w, Face face, Rgba blush, bool mouth = true)
    {
        var ink = Art.Ink;
        // Below a width of 32 pixels the line stops thinning at 1.6, which keeps the features
        // readable on small faces.
        var line = MathF.Max(1.6f, 0.05f * w);
        float ex = 0.29f * w, ey = fy - (0.06f * w);
        var cheeks = blush.Alpha(face == Face.Hit ? 0.75f : 0.55f);
        foreach (var side in new[] { -1f, 1f })
        {
            c.Fill(S.Ellipse(fx + (side * 0.47f * w), fy + (0.1f * w), 0.12f * w, 0.07f * w), cheeks, null, MathF.Max(1f, 0.05f * w));
        }

        switch (face)
        {
            case Face.Idle:
                foreach (var side in new[] { -1f, 1f })
                {
                    OpenEye(c, fx + (side * ex), ey, 0.085f * w, 0.11f * w, w);
                }

                if (!mouth)
                {
                    break;
                }

                // With y down, the angles between 0.18π and 0.82π lie on the lower half of the
                // ellipse, so the arc curves up at its ends into a smile.
                c.Fill(S.Polyline(S.ArcPoints(fx, fy + (0.05f * w), 0.11f * w, 0.09f * w, 0.18f * MathF.PI, 0.82f * MathF.PI, 16), line / 2), ink);
                break;
            case Face.Falling:
                foreach (var side in new[] { -1f, 1f })
                {
                    OpenEye(c, fx + (side * ex), ey - (0.02f * w), 0.1f * w, 0.115f * w, w);
                }

                OpenMouth(c, S.Ellipse(fx, fy + (0.17f * w), 0.085f * w, 0.1f * w), fx, fy + (0.24f * w), w);
                break;
            case Face.Hit:
                foreach (var side in new[] { -1f, 1f })
                {
                    var x0 = fx + (side * ex);
                    // Multiplying by side mirrors the chevron: both tips point towards the nose,
                    // giving squeezed-shut eyes.
                    var tip = x0 + (side * -0.06f * w);
                    var back = x0 + (side * 0.06f * w);
                    c.Fill(S.Polyline([(back, ey - (0.075f * w)), (tip, ey), (back, ey + (0.075f * w))], line * 0.6f), ink);
                }

                var wave = new List<(float X, float Y)>();
                for (var i = 0; i <= 16; i++)
                {
                    var t = i / 16f;
                    // The sine runs through 3π across the mouth, one and a half waves, which makes
                    // it wobble.
                    wave.Add((fx + ((t - 0.5f) * 0.26f * w), fy + (0.14f * w) + (MathF.Sin(t * MathF.PI * 3) * 0.025f * w)));
                }

                c.Fill(S.Polyline(wave, line / 2), ink);
                break;
            default:
                foreach (var side in new[] { -1f, 1f })
                {
                    // Angles just past π to just short of 2π follow the upper half of the ellipse,
                    // so these eyes are arches closed in delight.
                    c.Fill(S.Polyline(S.ArcPoints(fx + (side * ex), ey + (0.03f * w), 0.075f * w, 0.07f * w, MathF.PI * 1.05f, MathF.PI * 1.95f, 16), line * 0.6f), ink);
                }

                // The box's upper edge passes through the ellipse's centre, so the intersection
                // keeps only the lower half: a flat-topped grin.
                var grin = S.Intersect(S.Ellipse(fx, fy + (0.06f * w), 0.15f * w, 0.15f * w), S.Box(fx, fy + (0.06f * w) + (0.5f * w), w, 0.5f * w));
                OpenMouth(c, grin, fx, fy + (0.19f * w), w);
                break;
        }
    }

    private static void OpenEye(Canvas c, float x, float y, float rx, float ry, float w)
    {
        c.Fill(S.Ellipse(x, y, rx, ry), P.Vertical(y - ry, y + ry, Art.Ink.Lighter(0.15f), Art.Ink.Darker(0.2f)));
        c.Fill(S.Circle(x - (0.3f * rx), y - (0.38f * ry), 0.42f * rx), Rgba.White);
        c.Fill(S.Circle(x + (0.35f * rx), y + (0.4f * ry), 0.18f * rx), Rgba.White.Alpha(0.85f));
        _ = w;
    }

    private static void OpenMouth(Canvas c, Sdf mouth, float tx, float ty, float w)
    {
        c.Fill(mouth, Art.Ink);
        // The tongue is clipped to the mouth, so it may overlap the lip line without spilling onto
        // the fruit.
        c.Fill(S.Ellipse(tx, ty, 0.07f * w, 0.05f * w), Rgba.Hex("#FF7A8C"), mouth);
    }
}
