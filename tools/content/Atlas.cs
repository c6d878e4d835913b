using System.Text.Json;

namespace Tumbleberry.ContentTool;

/// <summary>
/// Packs every sprite the generator made into atlas pages, so the window draws a frame's sprites from one texture:
/// content/atlas/page-N.png and content/atlas/atlas.json, the table of each sprite's page and rectangle. A sprite the
/// game only ever draws small is kept halved (<see cref="AtlasReductions"/>), and <see cref="AtlasPacker"/> fits the
/// rectangles on a page of at most <see cref="PageWidth"/>×<see cref="MaxPageHeight"/> and of the least area. Each
/// rectangle starts on a multiple of <see cref="Gap"/> with at least that many pixels to its neighbours, and half the
/// gap repeats the sprite's edge pixels, so neither the bilinear filter nor the smaller mipmap levels blend in a
/// neighbour. One white square serves the shapes (trails, plain UI rectangles), which then draw from the page as well.
/// </summary>
public static class Atlas
{
    public const int PageWidth = 4096;
    public const int MaxPageHeight = 4096;
    public const int Gap = 16;
    public const string WhiteKey = "atlas/white";
    private const int WhiteSize = 16;
    private static readonly JsonSerializerOptions Indented = new() { WriteIndented = true };

    public static void Write(string content, IReadOnlyDictionary<string, Canvas> sprites)
    {
        var folder = Path.Combine(content, "atlas");
        Directory.CreateDirectory(folder);
        foreach (var old in Directory.EnumerateFiles(folder, "page-*.png"))
        {
            File.Delete(old);
        }

        var items = sprites
            .Select(p => Reduced(p.Key, p.Value.ToRgba8(), p.Value.Width, p.Value.Height, AtlasReductions.Halvings(p.Key)))
            .Append((Key: WhiteKey, Pixels: Enumerable.Repeat((byte)255, WhiteSize * WhiteSize * 4).ToArray(), Width: WhiteSize, Height: WhiteSize))
            .ToList();
        foreach (var s in items)
        {
            if (s.Width + (2 * Gap) > PageWidth || s.Height + (2 * Gap) > MaxPageHeight)
            {
                throw new InvalidOperationException($"Sprite '{s.Key}' ({s.Width}×{s.Height}) does not fit an atlas page.");
            }
        }

        var placed = new List<(string Key, int Page, int X, int Y, int Width, int Height, byte[] Pixels)>();
        var (pageWidths, heights) = (new List<int>(), new List<int>());
        var left = items;
        while (left.Count > 0)
        {
            var (width, height, spots) = AtlasPacker.Pack(left.Select(s => (s.Width, s.Height)).ToList(), Gap, PageWidth, MaxPageHeight);
            var next = new List<(string Key, byte[] Pixels, int Width, int Height)>();
            for (var i = 0; i < left.Count; i++)
            {
                if (spots[i] is { } at)
                {
                    placed.Add((left[i].Key, pageWidths.Count, at.X, at.Y, left[i].Width, left[i].Height, left[i].Pixels));
                }
                else
                {
                    next.Add(left[i]);
                }
            }

            pageWidths.Add(width);
            heights.Add(height);
            left = next;
        }

        var pages = new List<object>();
        for (var p = 0; p < heights.Count; p++)
        {
            var (width, height) = (pageWidths[p], heights[p]);
            var rgba = new byte[width * height * 4];
            foreach (var s in placed.Where(s => s.Page == p))
            {
                Blit(rgba, width, height, s.X, s.Y, s.Width, s.Height, s.Pixels);
            }

            var key = $"atlas/page-{p}";
            File.WriteAllBytes(Path.Combine(content, key + ".png"), Png.Encode(width, height, rgba));
            pages.Add(new { key, width, height });
        }

        static object Rect((string Key, int Page, int X, int Y, int Width, int Height, byte[] Pixels) s) =>
            new { page = s.Page, x = s.X, y = s.Y, width = s.Width, height = s.Height };

        var white = placed.Single(s => s.Key == WhiteKey);
        // The white square's middle, away from the edge its filter would blend.
        var shapes = new { page = white.Page, x = white.X + 4, y = white.Y + 4, width = WhiteSize - 8, height = WhiteSize - 8 };
        var table = new
        {
            gap = Gap,
            pages,
            shapes,
            sprites = placed.Where(s => s.Key != WhiteKey).OrderBy(s => s.Key, StringComparer.Ordinal).ToDictionary(s => s.Key, Rect),
        };
        File.WriteAllText(Path.Combine(folder, "atlas.json"), JsonSerializer.Serialize(table, Indented) + "\n");
    }

    /// <summary>
    /// The sprite halved <paramref name="halvings"/> times, each time by the average of 2×2 pixels with the last
    /// row and column repeated, as the GPU makes a mipmap level of the page around a sprite whose rectangle starts
    /// on a multiple of the gap: the reduced sprite's levels are the full one's from level <paramref name="halvings"/>
    /// on, so drawn no larger than its reduced size it looks the same.
    /// </summary>
    public static (string Key, byte[] Pixels, int Width, int Height) Reduced(string key, byte[] pixels, int width, int height, int halvings)
    {
        for (var h = 0; h < halvings; h++)
        {
            int w2 = (width + 1) / 2, h2 = (height + 1) / 2;
            var half = new byte[w2 * h2 * 4];
            for (var y = 0; y < h2; y++)
            {
                int y0 = 2 * y, y1 = Math.Min((2 * y) + 1, height - 1);
                for (var x = 0; x < w2; x++)
                {
                    int x0 = 2 * x, x1 = Math.Min((2 * x) + 1, width - 1);
                    for (var ch = 0; ch < 4; ch++)
                    {
                        var sum = pixels[(((y0 * width) + x0) * 4) + ch] + pixels[(((y0 * width) + x1) * 4) + ch]
                            + pixels[(((y1 * width) + x0) * 4) + ch] + pixels[(((y1 * width) + x1) * 4) + ch];
                        half[(((y * w2) + x) * 4) + ch] = (byte)((sum + 2) / 4);
                    }
                }
            }

            (pixels, width, height) = (half, w2, h2);
        }

        return (key, pixels, width, height);
    }

    private static int RoundUp(int value) => (value + Gap - 1) / Gap * Gap;

    /// <summary>Copies the sprite in and repeats its edge rows and columns half a gap outwards.</summary>
    private static void Blit(byte[] page, int pageWidth, int pageHeight, int left, int top, int width, int height, byte[] pixels)
    {
        const int edge = Gap / 2;
        for (var py = Math.Max(0, top - edge); py < Math.Min(pageHeight, top + height + edge); py++)
        {
            var sy = Math.Clamp(py - top, 0, height - 1);
            for (var px = Math.Max(0, left - edge); px < Math.Min(pageWidth, left + width + edge); px++)
            {
                var sx = Math.Clamp(px - left, 0, width - 1);
                Buffer.BlockCopy(pixels, ((sy * width) + sx) * 4, page, ((py * pageWidth) + px) * 4, 4);
            }
        }
    }
}
