/*
 * Checks how an atlas is loaded from a JSON table and which tables are refused. The constructor
 * writes one page and two sprites as bare PNG headers into a temporary folder. Each test then
 * hands a table to the Load helper, which stores it beside them and opens the atlas through a
 * fresh catalogue. Broken tables must raise an exception whose message names the culprit.
 */
using System.Buffers.Binary;
using Tumbleberry.Platform.Assets;
using Tumbleberry.Platform.Tests.Preferences;

namespace Tumbleberry.Platform.Tests.Assets;

public sealed class SpriteAtlasTests : IDisposable
{
    private const string Pages = """[{ "key": "atlas/page-0" }]""";
    /// <summary>
    /// The sprites' names and sizes match the PNG files from the constructor. Both rectangles lie
    /// inside the 128×96 page: apple covers x 16 to 56, pear 64 to 104.
    /// </summary>
    private const string Apple = """ "sprites/apple": { "page": 0, "x": 16, "y": 32, "width": 40, "height": 50 } """;
    private const string Pear = """ "sprites/pear": { "page": 0, "x": 64, "y": 32, "width": 40, "height": 50 } """;

    private readonly TemporaryFolder _folder = new();

    /// <summary>
    /// Runs before each test case, so a table written by one case is not there for the next.
    /// </summary>
    public SpriteAtlasTests()
    {
        Png("content/atlas/page-0.png", 128, 96);
        Png("content/sprites/apple.png", 40, 50);
        Png("content/sprites/pear.png", 40, 50);
    }

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void A_sprite_is_served_as_its_page_and_rectangle()
    {
        // With two dollar signs, single braces are plain JSON and only double braces insert the
        // constants.
        var atlas = Load($$"""{ "pages": {{Pages}}, "shapes": { "page": 0, "x": 4, "y": 4, "width": 8, "height": 8 }, "sprites": { {{Apple}}, {{Pear}} } }""");

        Assert.True(atlas.TryGet("sprites/apple", out var apple));
        Assert.Equal(new AtlasRegion(0, 16, 32, 40, 50), apple);
        // The table gives the page only a key, so its size has to come from the PNG header.
        Assert.Equal((128, 96), (atlas.Pages[0].Width, atlas.Pages[0].Height));
        Assert.Equal(new AtlasRegion(0, 4, 4, 8, 8), atlas.Shapes);
    }

    /// <summary>A table the content cannot use, and what the refusal names.</summary>
    public static TheoryData<string?, string[]> BrokenTables => new()
    {
        { null, ["atlas/atlas.json", "missing"] },
        { "{ not json", ["atlas/atlas.json", "not a readable atlas table"] },
        { $$"""{ "pages": {{Pages}}, "sprites": { {{Apple}} } }""", ["sprite 'sprites/pear'", "missing from the atlas table"] },
        { $$"""{ "pages": {{Pages}}, "sprites": { {{Apple}}, "sprites/pear": { "page": 0, "x": 100, "y": 0, "width": 40, "height": 50 } } }""", ["sprite 'sprites/pear'", "outside its page", "128×96"] },
        { $$"""{ "pages": {{Pages}}, "sprites": { {{Apple}}, "sprites/pear": { "page": 0, "x": -1, "y": 0, "width": 40, "height": 50 } } }""", ["sprite 'sprites/pear'", "outside its page"] },
        { $$"""{ "pages": {{Pages}}, "sprites": { {{Apple}}, "sprites/pear": { "page": 1, "x": 0, "y": 0, "width": 40, "height": 50 } } }""", ["sprite 'sprites/pear'", "names page 1"] },
        { $$"""{ "pages": [{ "key": "atlas/page-9" }], "sprites": { {{Apple}}, {{Pear}} } }""", ["atlas page 'atlas/page-9'"] },
    };

    /// <summary>
    /// In the cases, a null table means no table file. Pear at x 100 and 40 wide ends at 140,
    /// beyond the page's 128; page 1 does not exist because the only page has index 0.
    /// </summary>
    [Theory]
    [MemberData(nameof(BrokenTables))]
    public void A_broken_table_is_refused_naming_what_is_wrong(string? table, string[] named)
    {
        var refused = Assert.Throws<SpriteAtlasException>(() => Load(table));

        // The message must contain each listed part, so a refusal for another reason does not
        // pass.
        Assert.All(named, part => Assert.Contains(part, refused.Message, StringComparison.Ordinal));
    }

    /// <summary>
    /// The table is written before the catalogue is created, so the catalogue finds it; null leaves
    /// it out.
    /// </summary>
    private SpriteAtlas Load(string? table)
    {
        if (table is not null)
        {
            _folder.Write("content/atlas/atlas.json", table);
        }

        return SpriteAtlas.Load(new AssetCatalogue(_folder["content"]));
    }

    /// <summary>The signature and header of a PNG of the given size: all the atlas reads of its files.</summary>
    private void Png(string relative, int width, int height)
    {
        // 33 bytes hold the 8-byte signature and the whole header chunk: 4 for length, 4 for type,
        // 13 of data and 4 for the checksum. What is not set below stays zero, the checksum
        // included, so an image decoder could not be expected to accept these files.
        var bytes = new byte[33];
        new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R' }.CopyTo(bytes, 0);
        BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(16), width);
        BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(20), height);
        var path = _folder[relative];
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }
}
