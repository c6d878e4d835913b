using System.Text.Json;
using Game.Ecs;
using Game.Session;
using Tarnwell.Framework.Logging;
using Tumbleberry.Platform.Assets;
using Tumbleberry.Platform.Engine;

namespace Game.Meta.Models;

/// <summary>Loads an event theme's assets by address; an address it does not know gives none.</summary>
public interface IEventThemeAssets
{
    /// <summary>The HUD score counter template under the address.</summary>
    Task<Template?> LoadHudTemplateAsync(string? address);

    /// <summary>The doober settings under the address.</summary>
    Task<DooberConfigData?> LoadDooberAsync(string? address);
}

/// <summary>
/// Theme assets by catalogue key: HUD counters are the game's built templates by their key, doober settings the
/// JSON files of the content catalogue. An address from remote data is only looked up, never joined into a path;
/// an unknown one is skipped with a warning.
/// </summary>
public sealed class CatalogueEventThemeAssets(AssetCatalogue catalogue) : IEventThemeAssets
{
    public const string UnknownAddressWarning = "[EventThemeAssets] The theme asset `{0}` is not in the catalogue; it is skipped.";

    private static readonly JsonSerializerOptions DooberOptions = new() { PropertyNameCaseInsensitive = true };

    private static readonly Dictionary<string, Template> HudTemplatesByKey = new(StringComparer.Ordinal)
    {
        [HudTemplates.EventScoreKey] = HudTemplates.EventScore,
    };

    private readonly AssetCatalogue _catalogue = catalogue ?? throw new ArgumentNullException(nameof(catalogue));

    public Task<Template?> LoadHudTemplateAsync(string? address)
    {
        if (string.IsNullOrEmpty(address))
        {
            return Task.FromResult<Template?>(null);
        }

        if (HudTemplatesByKey.TryGetValue(address, out var template))
        {
            return Task.FromResult<Template?>(template);
        }

        Logger.Global.Warn(UnknownAddressWarning, address);
        return Task.FromResult<Template?>(null);
    }

    public async Task<DooberConfigData?> LoadDooberAsync(string? address)
    {
        if (string.IsNullOrEmpty(address))
        {
            return null;
        }

        if (!_catalogue.TryFind(address, ".json", out _))
        {
            Logger.Global.Warn(UnknownAddressWarning, address);
            return null;
        }

        try
        {
            var text = await _catalogue.LoadTextAsync(address, ".json").ConfigureAwait(true);
            return JsonSerializer.Deserialize<DooberConfigData>(text, DooberOptions);
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            Logger.Global.Warn("[EventThemeAssets] The doober settings `{0}` could not be read: {1}", address, e.Message);
            return null;
        }
    }
}
