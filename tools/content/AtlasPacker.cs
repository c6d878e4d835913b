namespace Tumbleberry.ContentTool;

/// <summary>
/// Places rectangles on an atlas page of the least area: free-rectangle packing on a grid of gap-sized cells, tried
/// at every page width and with a few orders and scores, keeping the smallest page. On the grid every rectangle
/// starts on a multiple of the gap, and its footprint (its size and one gap, rounded up to whole cells) keeps a gap
/// to its neighbours and the page's right and bottom edges; one gap of cells is left along the top and left edges.
/// </summary>
public static class AtlasPacker
{
    private readonly record struct Cells(int X, int Y, int Width, int Height)
    {
        public int Right => X + Width;

        public int Bottom => Y + Height;

        public bool Contains(Cells o) => o.X >= X && o.Y >= Y && o.Right <= Right && o.Bottom <= Bottom;

        public bool Overlaps(Cells o) => o.X < Right && o.Right > X && o.Y < Bottom && o.Bottom > Y;
    }

    /// <summary>
    /// The page's size and each rectangle's top left corner there, in pixels; null for one that did not fit on a page
    /// of at most <paramref name="maxWidth"/>×<paramref name="maxHeight"/> (it goes on the next page).
    /// </summary>
    public static (int Width, int Height, (int X, int Y)?[] Spots) Pack(IReadOnlyList<(int Width, int Height)> sizes, int gap, int maxWidth, int maxHeight)
    {
        var footprints = sizes.Select(s => (W: (s.Width + (2 * gap) - 1) / gap, H: (s.Height + (2 * gap) - 1) / gap)).ToArray();
        int columns = (maxWidth / gap) - 1, rows = (maxHeight / gap) - 1;
        var orders = new[]
        {
            Order(footprints, f => f.H, f => f.W),
            Order(footprints, f => f.W * f.H, f => f.H),
            Order(footprints, f => Math.Max(f.W, f.H), f => Math.Min(f.W, f.H)),
        };

        (long Area, int Width, int Height, Cells?[] Spots)? best = null;
        var widest = footprints.Length == 0 ? 1 : footprints.Max(f => f.W);
        for (var width = Math.Min(widest, columns); width <= columns; width++)
        {
            foreach (var order in orders)
            {
                foreach (var bestShortSide in new[] { false, true })
                {
                    var spots = Place(footprints, order, width, rows, bestShortSide);
                    var placed = spots.Where(s => s.HasValue).Select(s => s!.Value).ToList();
                    var count = placed.Count;
                    var used = (W: placed.Count == 0 ? 1 : placed.Max(s => s.Right), H: placed.Count == 0 ? 1 : placed.Max(s => s.Bottom));
                    var area = ((long)used.W + 1) * (used.H + 1);

                    // More rectangles on the page first, then the smaller page, then the squarer one.
                    if (best is not { } b || count > b.Spots.Count(s => s.HasValue)
                        || (count == b.Spots.Count(s => s.HasValue) && (area < b.Area || (area == b.Area && Math.Max(used.W, used.H) < Math.Max(b.Width, b.Height)))))
                    {
                        best = (area, used.W, used.H, spots);
                    }
                }
            }
        }

        var result = best!.Value;
        var pixels = result.Spots.Select(s => s is { } c ? ((c.X + 1) * gap, (c.Y + 1) * gap) : ((int, int)?)null).ToArray();
        return ((result.Width + 1) * gap, (result.Height + 1) * gap, pixels);
    }

    private static int[] Order((int W, int H)[] footprints, Func<(int W, int H), int> first, Func<(int W, int H), int> second) =>
        Enumerable.Range(0, footprints.Length)
            .OrderByDescending(i => first(footprints[i]))
            .ThenByDescending(i => second(footprints[i]))
            .ThenBy(i => i)
            .ToArray();

    /// <summary>Each rectangle in turn, at the free corner that keeps the page lowest (or fits a free space most snugly).</summary>
    private static Cells?[] Place((int W, int H)[] footprints, int[] order, int columns, int rows, bool bestShortSide)
    {
        var free = new List<Cells> { new(0, 0, columns, rows) };
        var spots = new Cells?[footprints.Length];
        foreach (var i in order)
        {
            var (w, h) = footprints[i];
            Cells? chosen = null;
            (int, int) score = (int.MaxValue, int.MaxValue);
            foreach (var f in free)
            {
                if (w > f.Width || h > f.Height)
                {
                    continue;
                }

                var s = bestShortSide
                    ? (Math.Min(f.Width - w, f.Height - h), Math.Max(f.Width - w, f.Height - h))
                    : (f.Y + h, f.X);
                if (s.CompareTo(score) < 0)
                {
                    (chosen, score) = (new Cells(f.X, f.Y, w, h), s);
                }
            }

            if (chosen is not { } spot)
            {
                continue;
            }

            spots[i] = spot;
            Split(free, spot);
        }

        return spots;
    }

    /// <summary>Cuts the placed rectangle out of every free one it overlaps, keeping the largest free rectangles left.</summary>
    private static void Split(List<Cells> free, Cells used)
    {
        var pieces = new List<Cells>();
        for (var k = free.Count - 1; k >= 0; k--)
        {
            var f = free[k];
            if (!f.Overlaps(used))
            {
                continue;
            }

            free.RemoveAt(k);
            if (used.X > f.X)
            {
                pieces.Add(f with { Width = used.X - f.X });
            }

            if (used.Right < f.Right)
            {
                pieces.Add(f with { X = used.Right, Width = f.Right - used.Right });
            }

            if (used.Y > f.Y)
            {
                pieces.Add(f with { Height = used.Y - f.Y });
            }

            if (used.Bottom < f.Bottom)
            {
                pieces.Add(f with { Y = used.Bottom, Height = f.Bottom - used.Bottom });
            }
        }

        free.AddRange(pieces);
        for (var a = free.Count - 1; a >= 0; a--)
        {
            for (var b = 0; b < free.Count; b++)
            {
                if (a != b && free[b].Contains(free[a]) && (free[a] != free[b] || b < a))
                {
                    free.RemoveAt(a);
                    break;
                }
            }
        }
    }
}
