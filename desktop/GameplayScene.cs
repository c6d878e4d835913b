using Game.Ecs;
using Game.Installers;
using Tumbleberry.Platform.Assets;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Paths;
using Tumbleberry.Platform.Preferences;

namespace Tumbleberry.Desktop;

/// <summary>
/// The level scene in the window (the default, or --scene gameplay --level N): the game composed through its installers against
/// the backend, playing level N of the player's level set, or the level the player's progress gives; after a result it goes on as the main menu's play would.
/// </summary>
internal static class GameplayScene
{
    /// <returns>The host, which lives until the window closes.</returns>
    /// <exception cref="ArgumentOutOfRangeException">The player's level set has no level of that number.</exception>
    public static GameplaySceneStarter Start(GameEngine engine, AssetCatalogue assets, DataPaths paths, DevicePreferences preferences,
        ServiceAddresses services, int? level)
    {
        var starter = new GameplaySceneStarter(engine, BoardDataLoader.Load(assets), paths, new GameplaySceneStarter.Settings
        {
            Backend = services.Backend,
            TimeEndpoint = services.TimeUrl,
            KeyValueStore = services.KeyValue,
            RegisterFrameworkServices = true,
            Preferences = preferences,
            Assets = assets,
            PlayOnFromMainMenu = true,
        });
        try
        {
            if (level is { } number)
            {
                starter.LoadLevel(number);
            }
            else
            {
                starter.PlayFromProgress();
            }
        }
        catch
        {
            starter.Dispose();
            throw;
        }

        return starter;
    }
}
