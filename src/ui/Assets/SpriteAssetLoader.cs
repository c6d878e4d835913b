using System.Buffers.Binary;
using Tumbleberry.Platform.Assets;
using Tumbleberry.Platform.Rendering;

namespace Game.Assets;

/// <summary>A loaded asset held until its owner releases it.</summary>
public sealed class AssetHandle<T>
    where T : class
{
    internal AssetHandle(string address, T asset)
    {
        Address = address;
        Result = asset;
    }

    public string Address { get; }

    public T? Result { get; private set; }

    public bool IsValid => Result is not null;

    internal void Invalidate() => Result = null;
}

/// <summary>Loads sprites by address and takes them back.</summary>
public interface ISpriteAssetLoader
{
    /// <summary>An unknown address, or a file that is no PNG image, fails the task.</summary>
    Task<AssetHandle<Sprite>> LoadSpriteAsync(string address, CancellationToken cancellationToken = default);

    void Release(AssetHandle<Sprite> handle);
}

/// <summary>
/// Sprites from the PNG files of the content catalogue: an address is a catalogue key, looked up and never joined
/// into a path, so an address that comes from backend data reaches nothing outside the content folder.
/// </summary>
public sealed class CatalogueSpriteLoader(AssetCatalogue catalogue) : ISpriteAssetLoader
{
    private const string Extension = ".png";
    private static readonly byte[] PngSignature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    private readonly AssetCatalogue _catalogue = catalogue ?? throw new ArgumentNullException(nameof(catalogue));

    public async Task<AssetHandle<Sprite>> LoadSpriteAsync(string address, CancellationToken cancellationToken = default)
    {
        ArgumentException.ThrowIfNullOrEmpty(address);
        await using var stream = _catalogue.OpenRead(address, Extension);
        var header = new byte[24];
        await stream.ReadExactlyAsync(header, cancellationToken).ConfigureAwait(true);
        if (!header.AsSpan(0, 8).SequenceEqual(PngSignature))
        {
            throw new InvalidDataException($"The asset '{address}' is no PNG image.");
        }

        // The first chunk of a PNG is IHDR: width and height, big-endian, right after its type.
        var width = BinaryPrimitives.ReadInt32BigEndian(header.AsSpan(16, 4));
        var height = BinaryPrimitives.ReadInt32BigEndian(header.AsSpan(20, 4));
        if (width <= 0 || height <= 0)
        {
            throw new InvalidDataException($"The asset '{address}' has no usable size.");
        }

        return new AssetHandle<Sprite>(address, Sprite.FromKey(address, width, height));
    }

    public void Release(AssetHandle<Sprite> handle)
    {
        ArgumentNullException.ThrowIfNull(handle);
        handle.Invalidate();
    }
}
