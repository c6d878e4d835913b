/*
 * Checks which keys a catalogue makes out of a content folder and which strings it refuses. The
 * constructor writes a small tree into a temporary folder and opens a catalogue on its content
 * subfolder; xUnit does this anew for each test case, and Dispose removes the tree. The tests then
 * look keys up through Contains, TryFind and the loading methods, both synchronous and
 * asynchronous.
 */
using Tumbleberry.Platform.Assets;
using Tumbleberry.Platform.Tests.Preferences;

namespace Tumbleberry.Platform.Tests.Assets;

public sealed class AssetCatalogueTests : IDisposable
{
    private readonly TemporaryFolder _folder = new();
    private readonly AssetCatalogue _catalogue;

    public AssetCatalogueTests()
    {
        _folder.Write("content/levels/level_01.json", "{\"id\":1}");
        _folder.Write("content/texts/en.txt", "Hello");
        _folder.Write("content/sprites/fruit/cherry.png", "png bytes");
        // Shares its path with cherry.png but for the extension, which makes the key ambiguous.
        _folder.Write("content/sprites/fruit/cherry.json", "{\"pivot\":0.5}");
        _folder.Write("content/.hidden", "x");
        // Two files named secret.txt, one outside the content folder and one inside, let the tests
        // tell an escape from the folder apart from a plain lookup.
        _folder.Write("secret.txt", "outside the content folder");
        _folder.Write("content/secret.txt", "inside");
        _catalogue = new AssetCatalogue(_folder["content"]);
    }

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void Keys_are_relative_paths_without_extension_with_forward_slashes()
    {
        // Six files give four keys: the two cherry files share one, and .hidden gets none.
        Assert.Equal(["levels/level_01", "secret", "sprites/fruit/cherry", "texts/en"], _catalogue.Keys.Order(StringComparer.Ordinal));
        Assert.Equal("{\"id\":1}", _catalogue.LoadText("levels/level_01"));
        Assert.Equal("Hello"u8.ToArray(), _catalogue.LoadBytes("texts/en"));
    }

    [Fact]
    public void A_key_shared_by_two_kinds_needs_the_extension()
    {
        // Without an extension the catalogue does not pick one of the two files; the message lists
        // the candidates.
        var ambiguous = Assert.Throws<AssetNotFoundException>(() => _catalogue.LoadText("sprites/fruit/cherry"));
        Assert.Contains("cherry.json", ambiguous.Message, StringComparison.Ordinal);
        Assert.Contains("cherry.png", ambiguous.Message, StringComparison.Ordinal);

        Assert.Equal("png bytes", _catalogue.LoadText("sprites/fruit/cherry", ".png"));
        // The extension matches without its dot and in capitals.
        Assert.Equal("{\"pivot\":0.5}", _catalogue.LoadText("sprites/fruit/cherry", "JSON"));
        Assert.False(_catalogue.TryFind("sprites/fruit/cherry", ".ogg", out _));
    }

    [Theory]
    [InlineData("../secret")]
    [InlineData("levels/../secret")]
    [InlineData("./secret")]
    [InlineData("/secret")]
    [InlineData("texts\\en")]
    [InlineData("texts/en.txt")]
    [InlineData("Texts/en")]
    [InlineData("")]
    [InlineData(".hidden")]
    public void A_key_is_looked_up_never_joined_into_a_path(string key)
    {
        Assert.False(_catalogue.Contains(key));
        var missing = Assert.Throws<AssetNotFoundException>(() => _catalogue.LoadBytes(key));
        // The exception carries the key just as it was asked for, not a normalised form.
        Assert.Equal(key, missing.Key);
    }

    [Fact]
    public void An_absolute_path_of_a_real_file_is_not_a_key()
    {
        Assert.False(_catalogue.TryFind(_folder["secret.txt"], null, out _));
        // Path.Combine drops its first part when the second is rooted, so joining this key to the
        // content folder would reach a real file.
        Assert.False(_catalogue.TryFind(_folder["content/secret"], ".txt", out _));
    }

    [Fact]
    public async Task Loads_by_key_asynchronously()
    {
        Assert.Equal("Hello", await _catalogue.LoadTextAsync("texts/en"));
        await Assert.ThrowsAsync<AssetNotFoundException>(() => _catalogue.LoadBytesAsync("texts/de"));
    }

    [Fact]
    public void A_missing_content_folder_gives_an_empty_catalogue()
    {
        Assert.Equal(0, new AssetCatalogue(_folder["nowhere"]).Count);
    }
}
