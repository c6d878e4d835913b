using Game.Meta.Models;
using Tumbleberry.Platform.Assets;
using Tumbleberry.Platform.Di;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Preferences;

namespace Game.Installers;

/// <summary>
/// What the engine and the device hand the game's contexts before any game row: the engine's clock, the device
/// preferences, sprites from the content catalogue and where the server time is asked.
/// </summary>
public sealed class PlatformInstaller(GameEngine engine, DevicePreferences preferences, AssetCatalogue assets, TimeServiceSettings? timeSettings = null)
    : IInstaller
{
    public void InstallBindings(DependencyContainer container)
    {
        ArgumentNullException.ThrowIfNull(container);
        container.Instance(engine.Time);
        container.Instance(preferences);
        container.Instance(assets);
        container.Single<CatalogueSpriteLoader>().Expose<ISpriteAssetLoader>();
        if (timeSettings is not null)
        {
            container.Instance(timeSettings);
        }
    }
}
