using Game.Assets;
using Game.Meta.Models;
using Tumbleberry.Platform.Assets;
using Tumbleberry.Platform.Di;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Preferences;

namespace Game.Installers;

/// <summary>
/// What the engine and the device hand the game's contexts before any game row: the engine's clock, the device
/// preferences, sprites from the content catalogue and where the server time is asked. The board's part alone
/// (<see cref="BoardOnly"/>) takes the engine's clock and nothing of the device.
/// </summary>
public sealed class PlatformInstaller : IInstaller
{
    private readonly GameEngine engine;
    private readonly DevicePreferences? preferences;
    private readonly AssetCatalogue? assets;
    private readonly TimeServiceSettings? timeSettings;

    public PlatformInstaller(GameEngine engine, DevicePreferences preferences, AssetCatalogue assets, TimeServiceSettings? timeSettings = null)
    {
        this.engine = engine ?? throw new ArgumentNullException(nameof(engine));
        this.preferences = preferences ?? throw new ArgumentNullException(nameof(preferences));
        this.assets = assets ?? throw new ArgumentNullException(nameof(assets));
        this.timeSettings = timeSettings;
    }

    private PlatformInstaller(GameEngine engine)
    {
        this.engine = engine ?? throw new ArgumentNullException(nameof(engine));
    }

    public static PlatformInstaller BoardOnly(GameEngine engine) => new(engine);

    public void InstallBindings(DependencyContainer container)
    {
        ArgumentNullException.ThrowIfNull(container);
        container.Instance(engine.Time);
        if (preferences is not null && assets is not null)
        {
            container.Instance(preferences);
            container.Instance(assets);
            container.Single<CatalogueSpriteLoader>().Expose<ISpriteAssetLoader>();
        }

        if (timeSettings is not null)
        {
            container.Instance(timeSettings);
        }
    }
}
