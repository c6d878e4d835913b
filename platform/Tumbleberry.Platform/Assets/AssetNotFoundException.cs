/*
 * Carries the key that AssetCatalogue.Get could not resolve to a single file, along with the
 * message saying why.
 */
namespace Tumbleberry.Platform.Assets;

public sealed class AssetNotFoundException : Exception
{
    public AssetNotFoundException()
    {
        Key = string.Empty;
    }

    public AssetNotFoundException(string message)
        : base(message)
    {
        Key = string.Empty;
    }

    public AssetNotFoundException(string message, Exception innerException)
        : base(message, innerException)
    {
        Key = string.Empty;
    }

    /// <summary>
    /// The key comes first here; a lone string argument is taken as the message and leaves Key
    /// empty.
    /// </summary>
    public AssetNotFoundException(string key, string message)
        : base(message)
    {
        Key = key;
    }

    public string Key { get; }
}
