/*
 * Checks the committed sprite atlas against the PNG files it was made from. The content folder is
 * found by walking up from the test build, then a lazily built tuple holds the catalogue, the
 * atlas and each sprite's region for the three tests. They check page size and alignment, spacing
 * on a page, and each region's size against its PNG header. The spacing and size tests collect
 * their failures first, so one run names all offenders.
 */
using System.Buffers.Binary;
using Tumbleberry.Platform.Assets;

namespace Tumbleberry.Platform.Tests.Assets;

/// <summary>
/// The atlas the content generator committed, against the rules the window's filtering relies on: a rectangle
/// starting on a multiple of the gap keeps the sprite's mipmap levels its own, at least a gap between rectangles keeps
/// a neighbour out of them, and a sprite kept smaller is its PNG halved whole times, so its levels are the PNG's.
/// </summary>
public sealed class ShippedAtlasTests
{
    private const int Gap = 16;
    private const int MaxPageSide = 4096;

    /// <summary>
    /// Loaded once, on first use, and shared by the tests. Lazy also keeps an exception from this
    /// factory, so a failed load fails each test that asks for the value.
    /// </summary>
    private static readonly Lazy<(AssetCatalogue Assets, SpriteAtlas Atlas, (string Key, AtlasRegion Region)[] Sprites)> Shipped = new(() =>
    {
        var assets = new AssetCatalogue(ContentFolder());
        var atlas = SpriteAtlas.Load(assets);
        // Sprites are the catalogue's PNG keys outside the atlas pages. One that the atlas does
        // not know throws with its key, so no sprite is skipped silently.
        var sprites = assets.Keys
            .Where(k => !k.StartsWith(SpriteAtlas.PagePrefix, StringComparison.Ordinal) && assets.TryFind(k, ".png", out _))
            .Order(StringComparer.Ordinal)
            .Select(k => atlas.TryGet(k, out var region) ? (k, region) : throw new InvalidOperationException(k))
            .ToArray();
        return (assets, atlas, sprites);
    });

    [Fact]
    public void Every_page_fits_the_largest_texture_and_every_rectangle_starts_on_the_gap()
    {
        var (_, atlas, sprites) = Shipped.Value;

        Assert.All(atlas.Pages, p => Assert.True(p.Width <= MaxPageSide && p.Height <= MaxPageSide, $"{p.Key} is {p.Width}×{p.Height}"));
        Assert.All(sprites, s => Assert.True(s.Region.X % Gap == 0 && s.Region.Y % Gap == 0, $"{s.Key} starts at {s.Region.X},{s.Region.Y}"));
    }

    [Fact]
    public void Rectangles_of_a_page_keep_a_gap_between_them_and_to_the_page_s_edges()
    {
        var (_, atlas, sprites) = Shipped.Value;
        var crowded = new List<string>();
        // Regions on different pages cannot touch, so only those on the same page are compared.
        foreach (var page in sprites.GroupBy(s => s.Region.Page))
        {
            var size = atlas.Pages[page.Key];
            var list = page.ToArray();
            for (var i = 0; i < list.Length; i++)
            {
                var a = list[i].Region;
                // On a page 128 wide, a sprite at x 64 may be 48 wide at most: 64 + 48 + 16 = 128.
                if (a.X < Gap || a.Y < Gap || a.X + a.Width + Gap > size.Width || a.Y + a.Height + Gap > size.Height)
                {
                    crowded.Add($"{list[i].Key} at the edge of {size.Key}");
                }

                // Starting after i compares each pair once and no region with itself.
                for (var j = i + 1; j < list.Length; j++)
                {
                    var b = list[j].Region;
                    // A gap along one axis is enough. A region at x 16 and 40 wide needs its right
                    // neighbour at x 72 or beyond, unless they are apart vertically.
                    var apart = a.X + a.Width + Gap <= b.X || b.X + b.Width + Gap <= a.X || a.Y + a.Height + Gap <= b.Y || b.Y + b.Height + Gap <= a.Y;
                    if (!apart)
                    {
                        crowded.Add($"{list[i].Key} and {list[j].Key}");
                    }
                }
            }
        }

        Assert.True(crowded.Count == 0, "closer than a gap: " + string.Join(", ", crowded));
    }

    [Fact]
    public void A_sprite_is_kept_at_its_png_s_size_or_that_size_halved_whole_times()
    {
        var (assets, _, sprites) = Shipped.Value;
        var wrong = new List<string>();
        foreach (var (key, region) in sprites)
        {
            assets.TryFind(key, ".png", out var file);
            var (width, height) = PngSize(file.FullPath);
            // Each side is halved rounding up, as in 5, 3, 2, 1, and a side of 1 stays 1. The loop
            // ends on a match or at 1×1, so it cannot run forever.
            while ((width, height) != (region.Width, region.Height) && (width > 1 || height > 1))
            {
                (width, height) = ((width + 1) / 2, (height + 1) / 2);
            }

            if ((width, height) != (region.Width, region.Height))
            {
                // The PNG is read again because width and height have been halved by now.
                wrong.Add($"{key}: {region.Width}×{region.Height} of {PngSize(file.FullPath)}");
            }
        }

        Assert.True(wrong.Count == 0, string.Join(", ", wrong));
    }

    private static (int Width, int Height) PngSize(string path)
    {
        // A PNG starts with an 8-byte signature, then the header chunk's length and type, 4 bytes
        // each. Width and height follow at 16 and 20, big-endian, so 24 bytes suffice; ReadExactly
        // throws on a shorter file.
        Span<byte> header = stackalloc byte[24];
        using var stream = File.OpenRead(path);
        stream.ReadExactly(header);
        return (BinaryPrimitives.ReadInt32BigEndian(header[16..20]), BinaryPrimitives.ReadInt32BigEndian(header[20..24]));
    }

    private static string ContentFolder()
    {
        // Climbs from the build output until a folder holds the solution file; Parent is null
        // above the root, which ends the search.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Tumbleberry.slnx")))
            {
                return Path.Combine(dir.FullName, "content");
            }
        }

        throw new DirectoryNotFoundException("No repository above the test build.");
    }
}
