/*
 * Provides the colour type, the shape and paint delegates, and the raster surface that the art
 * classes draw on. A painter composes a signed distance function and calls Fill, which skips empty
 * blocks and passes the others to FillBlock for coverage and blending; later fills cover earlier
 * ones. Colours are passed in with straight alpha, stored premultiplied while drawing, and divided
 * back out in ToRgba8, which Save uses to write a PNG. Coordinates are pixels with y down, and
 * samples are taken at pixel centres.
 */
namespace Tumbleberry.ContentTool;

/// <summary>A colour with straight (not premultiplied) alpha, channels 0..1.</summary>
public readonly record struct Rgba(float R, float G, float B, float A = 1f)
{
    public static readonly Rgba White = new(1, 1, 1);
    public static readonly Rgba Black = new(0, 0, 0);
    public static readonly Rgba Clear = new(0, 0, 0, 0);

    /// <summary>
    /// Reads the low 24 bits as red, green and blue, so "#FF8000" gives 1, 0.502 and 0. Alpha comes
    /// from the second argument, and text that is not hexadecimal throws.
    /// </summary>
    public static Rgba Hex(string hex, float alpha = 1f)
    {
        var v = Convert.ToInt32(hex.TrimStart('#'), 16);
        return new(((v >> 16) & 255) / 255f, ((v >> 8) & 255) / 255f, (v & 255) / 255f, alpha);
    }

    /// <summary>
    /// Interpolates alpha as well as colour and does not clamp t, so values outside 0 to 1
    /// overshoot.
    /// </summary>
    public static Rgba Mix(Rgba a, Rgba b, float t) =>
        new(a.R + ((b.R - a.R) * t), a.G + ((b.G - a.G) * t), a.B + ((b.B - a.B) * t), a.A + ((b.A - a.A) * t));

    /// <summary>
    /// The target white takes this colour's alpha first, so mixing changes the brightness and
    /// leaves the opacity as it was.
    /// </summary>
    public Rgba Lighter(float t) => Mix(this, White with { A = A }, t);

    public Rgba Darker(float t) => Mix(this, Black with { A = A }, t);

    /// <summary>
    /// Replaces the alpha and does not multiply it, so an earlier transparency is lost.
    /// </summary>
    public Rgba Alpha(float a) => this with { A = a };
}

/// <summary>
/// Distance in pixels to a shape's edge, negative inside. The block test in Fill relies on it
/// changing by no more than about one per pixel; a steeper function can lose whole blocks.
/// </summary>
public delegate float Sdf(float x, float y);

public delegate Rgba Paint(float x, float y);

/// <summary>
/// A float RGBA image (premultiplied) that shapes given as signed distances are composited onto.
/// Coverage comes from the distance at the pixel centre, which gives one pixel of analytic anti-aliasing.
/// </summary>
public sealed class Canvas
{
    /// <summary>
    /// Four floats a pixel, row by row, with red, green and blue already multiplied by alpha. A new
    /// array is all zero, which means transparent.
    /// </summary>
    private readonly float[] _px;

    public Canvas(int width, int height)
    {
        Width = width;
        Height = height;
        _px = new float[width * height * 4];
    }

    public int Width { get; }

    public int Height { get; }

    public void Fill(Sdf shape, Rgba colour, Sdf? clip = null, float feather = 1f) =>
        Fill(shape, (_, _) => colour, clip, feather);

    /// <summary>Composites <paramref name="paint"/> where <paramref name="shape"/> is negative; feather widens the edge in pixels.</summary>
    public void Fill(Sdf shape, Paint paint, Sdf? clip = null, float feather = 1f)
    {
        const int block = 8;
        var w = Math.Max(1f, feather);
        // Just over half the diagonal of an 8 pixel block (4 × 1.4142 = 5.657), the furthest a
        // point in it can be from its centre.
        var reach = block * 0.7072f;
        for (var by = 0; by < Height; by += block)
        {
            for (var bx = 0; bx < Width; bx += block)
            {
                // Distances grow at most one per pixel, so a block whose centre is far outside has no coverage.
                float mx = bx + (block / 2f), my = by + (block / 2f);
                // With feather 1, a centre distance of 6.2 leaves at least 0.54 at the nearest
                // corner, past the 0.5 where coverage ends, so the block is skipped. The clip is
                // tested against a one pixel edge, whatever the feather.
                if (shape(mx, my) - reach >= 0.5f * w || (clip is not null && clip(mx, my) - reach >= 0.5f))
                {
                    continue;
                }

                FillBlock(shape, paint, clip, w, bx, by, Math.Min(bx + block, Width), Math.Min(by + block, Height));
            }
        }
    }

    private void FillBlock(Sdf shape, Paint paint, Sdf? clip, float w, int x0, int y0, int x1, int y1)
    {
        for (var y = y0; y < y1; y++)
        {
            var fy = y + 0.5f;
            for (var x = x0; x < x1; x++)
            {
                var fx = x + 0.5f;
                var d = shape(fx, fy);
                // With feather 1, distances of -0.5, 0 and 0.5 give coverage 1, 0.5 and 0. A wider
                // feather stretches that ramp equally to both sides of the edge.
                var cov = Math.Clamp(0.5f - (d / w), 0f, 1f);
                if (cov <= 0f)
                {
                    continue;
                }

                if (clip is not null)
                {
                    cov *= Math.Clamp(0.5f - clip(fx, fy), 0f, 1f);
                    if (cov <= 0f)
                    {
                        continue;
                    }
                }

                var c = paint(fx, fy);
                var a = c.A * cov;
                var i = ((y * Width) + x) * 4;
                // Source-over blending: the new colour is multiplied by its alpha here, and what
                // lies beneath keeps the remaining share.
                var k = 1f - a;
                _px[i] = (c.R * a) + (_px[i] * k);
                _px[i + 1] = (c.G * a) + (_px[i + 1] * k);
                _px[i + 2] = (c.B * a) + (_px[i + 2] * k);
                _px[i + 3] = a + (_px[i + 3] * k);
            }
        }
    }

    /// <summary>Composites <paramref name="src"/> scaled by <paramref name="scale"/> with its centre at (cx, cy), sampled bilinearly.</summary>
    public void Blit(Canvas src, float cx, float cy, float scale)
    {
        float w = src.Width * scale, h = src.Height * scale;
        int x0 = Math.Max(0, (int)(cx - (w / 2))), y0 = Math.Max(0, (int)(cy - (h / 2)));
        int x1 = Math.Min(Width, (int)MathF.Ceiling(cx + (w / 2))), y1 = Math.Min(Height, (int)MathF.Ceiling(cy + (h / 2)));
        Span<float> acc = stackalloc float[4];
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                // Maps the centre of the target pixel back into the source. The last half pixel is
                // taken off because source samples also sit at pixel centres. Scale must not be
                // zero.
                var sx = ((x + 0.5f - (cx - (w / 2))) / scale) - 0.5f;
                var sy = ((y + 0.5f - (cy - (h / 2))) / scale) - 0.5f;
                int ix = (int)MathF.Floor(sx), iy = (int)MathF.Floor(sy);
                float fx = sx - ix, fy = sy - iy;
                var i = ((y * Width) + x) * 4;
                for (var k = 0; k < 4; k++)
                {
                    acc[k] = (src.At(ix, iy, k) * (1 - fx) * (1 - fy)) + (src.At(ix + 1, iy, k) * fx * (1 - fy)) +
                             (src.At(ix, iy + 1, k) * (1 - fx) * fy) + (src.At(ix + 1, iy + 1, k) * fx * fy);
                }

                var keep = 1f - acc[3];
                for (var k = 0; k < 4; k++)
                {
                    // The samples are already premultiplied, so they are added without another
                    // multiplication by alpha.
                    _px[i + k] = acc[k] + (_px[i + k] * keep);
                }
            }
        }
    }

    /// <summary>
    /// Reads outside the image as transparent, which lets Blit sample one pixel past the border and
    /// fade its edge.
    /// </summary>
    private float At(int x, int y, int ch) => x < 0 || y < 0 || x >= Width || y >= Height ? 0f : _px[(((y * Width) + x) * 4) + ch];

    public byte[] ToRgba8()
    {
        var bytes = new byte[Width * Height * 4];
        for (var i = 0; i < Width * Height; i++)
        {
            var a = _px[(i * 4) + 3];
            // Such a pixel would round to alpha 0 anyway (0.0005 × 255 is about 0.13). Leaving it
            // zero also avoids a division by zero below.
            if (a <= 0.0005f)
            {
                continue;
            }

            for (var ch = 0; ch < 3; ch++)
            {
                bytes[(i * 4) + ch] = ToByte(_px[(i * 4) + ch] / a);
            }

            bytes[(i * 4) + 3] = ToByte(a);
        }

        return bytes;
    }

    public void Save(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, Png.Encode(Width, Height, ToRgba8()));
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
