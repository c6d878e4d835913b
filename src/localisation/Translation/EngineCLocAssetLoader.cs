using Tumbleberry.Platform.Assets;

namespace Corvane.Content.CLocalization;

/// <summary>
/// Finds the library's resources among the engine's content: a resource path is a catalogue key ("Localization/
/// Main/fr_FR" for Localization/Main/fr_FR.bytes), looked up in the catalogue's listing and never joined into a path.
/// </summary>
public sealed class EngineCLocAssetLoader(AssetCatalogue catalogue)
{
    private readonly AssetCatalogue _catalogue = catalogue ?? throw new ArgumentNullException(nameof(catalogue));

    public StreamResult FindResource(string path)
    {
        var entries = ResourceKeys.IsSafe(path) ? _catalogue.Find(path) : [];
        if (entries.Count == 0)
        {
            return StreamResult.Error(LoadError.NotFound, "Could not find Engine asset at: " + path);
        }

        try
        {
            return StreamResult.Success(new MemoryStream(File.ReadAllBytes(entries[0].FullPath), writable: false));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return StreamResult.Error(LoadError.Unknown, "Could not read Engine asset at: " + path + ": " + e.Message, null, e);
        }
    }
}
