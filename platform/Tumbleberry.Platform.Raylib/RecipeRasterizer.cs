using System.Numerics;
using Tumbleberry.Platform.Rendering;

namespace Tumbleberry.Platform.Raylib;

/// <summary>
/// Draws a sprite recipe once into straight-alpha RGBA pixels, with an anti-aliased edge from the shape's
/// signed distance. Drawing the cached texture each frame is far cheaper than tessellating shapes each frame.
/// </summary>
internal static class RecipeRasterizer
{
    public static byte[] Rasterize(SpriteRecipe recipe)
    {
        ArgumentNullException.ThrowIfNull(recipe);
        int width = Math.Max(1, recipe.PixelWidth), height = Math.Max(1, recipe.PixelHeight);
        var pixels = new byte[width * height * 4];
        var half = new Vector2(width / 2f, height / 2f);
        var outline = recipe.OutlineWidth > 0 ? recipe.OutlineWidth : 0f;
        var radius = Math.Clamp(recipe.CornerRadius, 0f, Math.Min(half.X, half.Y));

        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f) - half;
                var d = recipe.Shape switch
                {
                    SpriteShape.Circle => EllipseDistance(p, half),
                    SpriteShape.RoundedRectangle => BoxDistance(p, half, radius),
                    _ => BoxDistance(p, half, 0f),
                };

                var coverage = Math.Clamp(0.5f - d, 0f, 1f);
                var colour = outline > 0
                    ? Color.Lerp(recipe.Outline, recipe.Fill, Math.Clamp(-d - outline + 0.5f, 0f, 1f))
                    : recipe.Fill;

                // Fully transparent pixels keep the edge colour so filtering does not pull in a dark fringe.
                var (r, g, b, a) = colour.WithAlpha(colour.A * coverage).ToBytes();
                var i = ((y * width) + x) * 4;
                pixels[i] = r;
                pixels[i + 1] = g;
                pixels[i + 2] = b;
                pixels[i + 3] = a;
            }
        }

        return pixels;
    }

    private static float BoxDistance(Vector2 p, Vector2 half, float radius)
    {
        var q = Vector2.Abs(p) - half + new Vector2(radius);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - radius;
    }

    private static float EllipseDistance(Vector2 p, Vector2 half)
    {
        // Exact for circles, close enough near the edge of a mild ellipse.
        var scaled = new Vector2(p.X / half.X, p.Y / half.Y);
        return (scaled.Length() - 1f) * MathF.Min(half.X, half.Y);
    }
}
