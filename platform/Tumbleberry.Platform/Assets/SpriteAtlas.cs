using System.Buffers.Binary;
using System.Collections.Frozen;
using System.Text.Json;

namespace Tumbleberry.Platform.Assets;

/// <summary>A rectangle of an atlas page, in the page's pixels from its top left corner.</summary>
public readonly record struct AtlasRegion(int Page, int X, int Y, int Width, int Height);

/// <summary>An atlas page: its content key ("atlas/page-0") and its size in pixels.</summary>
public sealed record AtlasPage(string Key, string FullPath, int Width, int Height);

/// <summary>Why the content's atlas table cannot be used: the sprite or page at fault and what is wrong.</summary>
public sealed class SpriteAtlasException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>
/// The content's sprite atlas: which page and rectangle hold each sprite (content/atlas/atlas.json, written by the
/// content generator beside its pages). Loading checks the whole table against the content folder, so a table that
/// lost a sprite or points outside its page stops the game at start with the sprite named, rather than leaving the
/// sprite blank in play.
/// </summary>
public sealed class SpriteAtlas
{
    public const string TableKey = "atlas/atlas";
    public const string PagePrefix = "atlas/";

    private readonly FrozenDictionary<string, AtlasRegion> _regions;

    private SpriteAtlas(IReadOnlyList<AtlasPage> pages, FrozenDictionary<string, AtlasRegion> regions, AtlasRegion? shapes)
    {
        Pages = pages;
        _regions = regions;
        Shapes = shapes;
    }

    /// <summary>No atlas: every sprite is drawn from its own file.</summary>
    public static SpriteAtlas None { get; } = new([], FrozenDictionary<string, AtlasRegion>.Empty, null);

    public IReadOnlyList<AtlasPage> Pages { get; }

    /// <summary>A white square of a page, for shapes drawn from the page rather than from a texture of their own.</summary>
    public AtlasRegion? Shapes { get; }

    public int Count => _regions.Count;

    public bool TryGet(string key, out AtlasRegion region) => _regions.TryGetValue(key, out region);

    /// <summary>Reads and checks the catalogue's atlas table.</summary>
    /// <exception cref="SpriteAtlasException">The table is missing or unreadable, misses a sprite of the content, or a rectangle leaves its page.</exception>
    public static SpriteAtlas Load(AssetCatalogue assets)
    {
        ArgumentNullException.ThrowIfNull(assets);
        var tableName = TableKey + ".json";
        if (!assets.TryFind(TableKey, ".json", out var tableEntry))
        {
            throw new SpriteAtlasException($"{tableName}: the sprite atlas table is missing from the content folder.");
        }

        Table table;
        try
        {
            table = JsonSerializer.Deserialize(File.ReadAllBytes(tableEntry.FullPath), AtlasJsonContext.Default.Table)
                ?? throw new JsonException("the table is empty");
        }
        catch (JsonException e)
        {
            throw new SpriteAtlasException($"{tableName}: not a readable atlas table ({e.Message}).", e);
        }

        var pages = new List<AtlasPage>();
        foreach (var page in table.Pages ?? [])
        {
            if (page.Key is not { } key || !assets.TryFind(key, ".png", out var file))
            {
                throw new SpriteAtlasException($"{tableName}: atlas page '{page.Key}' is not in the content folder.");
            }

            var (width, height) = PngSize(file);
            pages.Add(new AtlasPage(key, file.FullPath, width, height));
        }

        var regions = new Dictionary<string, AtlasRegion>(StringComparer.Ordinal);
        foreach (var (key, rect) in table.Sprites ?? [])
        {
            regions[key] = Checked(tableName, $"sprite '{key}'", rect, pages);
        }

        // Every image of the content outside the atlas folder is a sprite the game may name.
        foreach (var key in assets.Keys.Order(StringComparer.Ordinal))
        {
            if (!key.StartsWith(PagePrefix, StringComparison.Ordinal) && assets.TryFind(key, ".png", out _) && !regions.ContainsKey(key))
            {
                throw new SpriteAtlasException($"{tableName}: sprite '{key}' is missing from the atlas table.");
            }
        }

        var shapes = table.Shapes is { } s ? Checked(tableName, "the shapes' square", s, pages) : (AtlasRegion?)null;
        return new SpriteAtlas(pages, regions.ToFrozenDictionary(StringComparer.Ordinal), shapes);
    }

    private static AtlasRegion Checked(string tableName, string what, Rect rect, List<AtlasPage> pages)
    {
        if (rect.Page < 0 || rect.Page >= pages.Count)
        {
            throw new SpriteAtlasException($"{tableName}: {what} names page {rect.Page}, and the table has {pages.Count}.");
        }

        var page = pages[rect.Page];
        if (rect.Width <= 0 || rect.Height <= 0 || rect.X < 0 || rect.Y < 0
            || (long)rect.X + rect.Width > page.Width || (long)rect.Y + rect.Height > page.Height)
        {
            throw new SpriteAtlasException(
                $"{tableName}: {what} at {rect.X},{rect.Y} size {rect.Width}×{rect.Height} lies outside its page {page.Key} ({page.Width}×{page.Height}).");
        }

        return new AtlasRegion(rect.Page, rect.X, rect.Y, rect.Width, rect.Height);
    }

    private static (int Width, int Height) PngSize(AssetEntry file)
    {
        Span<byte> header = stackalloc byte[24];
        using (var stream = File.OpenRead(file.FullPath))
        {
            if (stream.ReadAtLeast(header, header.Length, throwOnEndOfStream: false) < header.Length || !header[12..16].SequenceEqual("IHDR"u8))
            {
                throw new SpriteAtlasException($"{file.RelativePath}: the atlas page is not a PNG image.");
            }
        }

        return (BinaryPrimitives.ReadInt32BigEndian(header[16..20]), BinaryPrimitives.ReadInt32BigEndian(header[20..24]));
    }

    internal sealed class Table
    {
        public List<PageEntry>? Pages { get; set; }

        public Rect? Shapes { get; set; }

        public Dictionary<string, Rect>? Sprites { get; set; }
    }

    internal sealed class PageEntry
    {
        public string? Key { get; set; }
    }

    internal sealed class Rect
    {
        public int Page { get; set; }

        public int X { get; set; }

        public int Y { get; set; }

        public int Width { get; set; }

        public int Height { get; set; }
    }
}

[System.Text.Json.Serialization.JsonSourceGenerationOptions(PropertyNameCaseInsensitive = true)]
[System.Text.Json.Serialization.JsonSerializable(typeof(SpriteAtlas.Table))]
internal sealed partial class AtlasJsonContext : System.Text.Json.Serialization.JsonSerializerContext;
