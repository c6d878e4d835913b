using System.Text.Json;

namespace Tumbleberry.ContentTool;

/// <summary>
/// Packs every sprite the generator made into atlas pages, so the window draws a frame's sprites from one texture:
/// content/atlas/page-N.png and content/atlas/atlas.json, the table of each sprite's page and rectangle. Rows of
/// sprites sorted by height fill pages of <see cref="PageWidth"/> columns; each rectangle starts on a multiple of
/// <see cref="Gap"/> with at least that many pixels to its neighbours, and half the gap repeats the sprite's edge pixels, so
/// neither the bilinear filter nor the smaller mipmap levels blend in a neighbour. One white square serves the
/// shapes (trails, plain UI rectangles), which then draw from the page as well.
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
            .Select(p => (Key: p.Key, Pixels: p.Value.ToRgba8(), p.Value.Width, p.Value.Height))
            .Append((Key: WhiteKey, Pixels: Enumerable.Repeat((byte)255, WhiteSize * WhiteSize * 4).ToArray(), Width: WhiteSize, Height: WhiteSize))
            .OrderByDescending(s => s.Height)
            .ThenByDescending(s => s.Width)
            .ThenBy(s => s.Key, StringComparer.Ordinal)
            .ToList();

        var placed = new List<(string Key, int Page, int X, int Y, int Width, int Height, byte[] Pixels)>();
        int page = 0, x = Gap, y = Gap, rowHeight = 0;
        var heights = new List<int>();
        foreach (var s in items)
        {
            if (s.Width + (2 * Gap) > PageWidth || s.Height + (2 * Gap) > MaxPageHeight)
            {
                throw new InvalidOperationException($"Sprite '{s.Key}' ({s.Width}×{s.Height}) does not fit an atlas page.");
            }

            if (x + s.Width + Gap > PageWidth)
            {
                (x, y, rowHeight) = (Gap, y + rowHeight, 0);
            }

            if (y + s.Height + Gap > MaxPageHeight)
            {
                heights.Add(y);
                (page, x, y, rowHeight) = (page + 1, Gap, Gap, 0);
            }

            placed.Add((s.Key, page, x, y, s.Width, s.Height, s.Pixels));
            x = RoundUp(x + s.Width + Gap);
            rowHeight = Math.Max(rowHeight, RoundUp(s.Height + Gap));
        }

        heights.Add(y + rowHeight);
        var pages = new List<object>();
        for (var p = 0; p < heights.Count; p++)
        {
            var height = heights[p];
            var rgba = new byte[PageWidth * height * 4];
            foreach (var s in placed.Where(s => s.Page == p))
            {
                Blit(rgba, height, s.X, s.Y, s.Width, s.Height, s.Pixels);
            }

            var key = $"atlas/page-{p}";
            File.WriteAllBytes(Path.Combine(content, key + ".png"), Png.Encode(PageWidth, height, rgba));
            pages.Add(new { key, width = PageWidth, height });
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

    private static int RoundUp(int value) => (value + Gap - 1) / Gap * Gap;

    /// <summary>Copies the sprite in and repeats its edge rows and columns half a gap outwards.</summary>
    private static void Blit(byte[] page, int pageHeight, int left, int top, int width, int height, byte[] pixels)
    {
        const int edge = Gap / 2;
        for (var py = Math.Max(0, top - edge); py < Math.Min(pageHeight, top + height + edge); py++)
        {
            var sy = Math.Clamp(py - top, 0, height - 1);
            for (var px = Math.Max(0, left - edge); px < Math.Min(PageWidth, left + width + edge); px++)
            {
                var sx = Math.Clamp(px - left, 0, width - 1);
                Buffer.BlockCopy(pixels, ((sy * width) + sx) * 4, page, ((py * PageWidth) + px) * 4, 4);
            }
        }
    }
}
