using Game.Assets;
using Game.Meta.Models;
using Tumbleberry.Platform.Assets;
using Tumbleberry.Platform.Di;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Preferences;

namespace Game.Installers;

/// <summary>
/// What the engine and the device hand the game's contexts before any game row: the engine's clock, the device
/// preferences, sprites from the content catalogue and where the server time is asked. A board that plays alone
/// takes <see cref="BoardPlatformInstaller"/> instead.
/// </summary>
public sealed class PlatformInstaller : IInstaller
{
    private readonly GameEngine _engine;
    private readonly DevicePreferences _preferences;
    private readonly AssetCatalogue _assets;
    private readonly TimeServiceSettings? _timeSettings;

    public PlatformInstaller(GameEngine engine, DevicePreferences preferences, AssetCatalogue assets, TimeServiceSettings? timeSettings = null)
    {
        this._engine = engine ?? throw new ArgumentNullException(nameof(engine));
        this._preferences = preferences ?? throw new ArgumentNullException(nameof(preferences));
        this._assets = assets ?? throw new ArgumentNullException(nameof(assets));
        this._timeSettings = timeSettings;
    }

    public void InstallBindings(DependencyContainer container)
    {
        ArgumentNullException.ThrowIfNull(container);
        container.Instance(_engine.Time);
        container.Instance(_preferences);
        container.Instance(_assets);
        container.Single<CatalogueSpriteLoader>().Expose<ISpriteAssetLoader>();

        if (_timeSettings is not null)
        {
            container.Instance(_timeSettings);
        }
    }
}
