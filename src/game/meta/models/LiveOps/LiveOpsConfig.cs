using System.Text.Json;
using Tumbleberry.Platform.Diagnostics;

namespace Game.Meta.Models;

/// <summary>
/// The copy of the live-ops game document the game ships ("content/backend/kvstore.json"), for a start with no
/// service reachable.
/// </summary>
public sealed class BundledGameConfig
{
    public const string FileName = "kvstore.json";

    public BundledGameConfig(VantisGameConfigData config) => Config = config ?? throw new ArgumentNullException(nameof(config));

    public VantisGameConfigData Config { get; }

    /// <summary>The game's own namespace, key and variant of the store's file; an empty document when it is missing or unreadable.</summary>
    public static BundledGameConfig Load(string path, string gameNamespace)
    {
        try
        {
            using var document = JsonDocument.Parse(File.ReadAllText(path));
            if (document.RootElement.TryGetProperty(gameNamespace, out var space)
                && space.TryGetProperty(VantisConstants.VANTIS_GAME_CONFIG_NAME, out var key)
                && key.TryGetProperty(VantisConstants.DEFAULT_KVS_VARIANT_NAME, out var variant)
                && variant.Deserialize<VantisGameConfigData>() is { } config)
            {
                return new BundledGameConfig(config);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            EngineConsole.LogWarning("The bundled live-ops configuration cannot be read (" + e.Message + "); none is used.");
        }

        return new BundledGameConfig(new VantisGameConfigData());
    }
}
