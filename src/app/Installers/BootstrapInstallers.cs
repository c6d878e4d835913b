using Game.Bootstrap;
using Game.Ecs;
using Game.Meta.Models;
using Game.Scenes;
using Game.Services;
using Game.Signals;
using Game.UI;
using Tarnwell.UIService;
using Tumbleberry.Platform.Device;
using Tumbleberry.Platform.Di;
using UiSystem;
using UIManager = Tarnwell.UIService.UIManager;

namespace Game.Installers;

/// <summary>
/// The start-up scene's services: the scene's view model and the start-up graph, with how long a task may stall, where
/// the live-ops configuration read goes and the bundled copy an offline start checks the version against.
/// </summary>
public sealed class BootstrapInstaller(BootstrapSettings settings, LiveOpsReadSetup? liveOps, BundledGameConfig bundled) : DiBaseInstaller
{
    protected override void BindInstances(DependencyContainer container)
    {
        container.Instance(settings);
        container.Instance(bundled);
        if (liveOps is not null)
        {
            container.Instance(liveOps);
        }

        container.Single<BootstrapSceneUiViewModel>().ExposeInterfacesAndSelf();
    }

    protected override void InstallServices(DependencyContainer container) => container.Single<BootstrapService>().ExposeInterfacesAndSelf();
}

/// <summary>
/// The start-up scene's screens: the splash and the update popup, their view models and navigation. The splash
/// view itself is made from its template by the navigation, so it has no binding of its own.
/// </summary>
public sealed class BootstrapUiInstaller(SceneConfig sceneConfig, BootstrapUiManager.Config config, StorePageSettings? store = null, IBrowser? browser = null)
    : DiBaseInstaller
{
    protected override void BindInstances(DependencyContainer container)
    {
        container.Instance(sceneConfig);
        container.Instance(config).ExposeInterfacesAndSelf();
        container.Instance(store ?? new StorePageSettings());
        container.Instance(browser ?? new ConsoleBrowser()).Expose<IBrowser>();
        container.Single<UpdateAppPopupViewModel>().ExposeInterfacesAndSelf();
        container.Single<BootstrapSplashScreenViewModel>().ExposeInterfacesAndSelf();
    }

    protected override void BindSignals(DependencyContainer container) => SignalCatalogue.DeclareBootstrapUiSignals(container);

    protected override void InstallServices(DependencyContainer container) =>
        container.Single<BootstrapUiManager>().ExposeInterfacesAndSelf().Expose<UIManager>().AtStart();

    protected override void BindFactories(DependencyContainer container)
    {
        container.Factory<CanvasContainer.Factory>().MadeBy<CanvasContainerFactory>();
        container.Factory<BaseUiView.Factory>().MadeBy<UiViewFactory>();
    }
}

/// <summary>
/// A level played without start-up (a level given on the command line, or chosen by a test): the level model, made
/// when the project has none, plays <paramref name="debugLevel"/> unless a level is loaded already.
/// </summary>
public sealed class DebugSceneInstaller(LevelConfigData? debugLevel) : DiBaseInstaller
{
    protected override void BindInstances(DependencyContainer container)
    {
        if (!container.TryResolve<GameConfigModel>(out var model))
        {
            model = new GameConfigModel();
            container.Instance(model);
        }

        if (model.LoadedConfigData.Value is null && debugLevel is not null)
        {
            model.LoadedConfigData.Value = debugLevel;
        }
    }
}

/// <summary>Installers made only when their context runs: the project's, which need the framework's services up.</summary>
public sealed class DeferredInstallers : IInstaller
{
    private readonly Action<DependencyContainer> _install;

    public DeferredInstallers(Func<IEnumerable<IInstaller>> make)
    {
        ArgumentNullException.ThrowIfNull(make);
        _install = container =>
        {
            foreach (var installer in make())
            {
                installer.InstallBindings(container);
            }
        };
    }

    /// <summary>A step of the context's own, run in its place in the list.</summary>
    public DeferredInstallers(Action<DependencyContainer> install) => _install = install ?? throw new ArgumentNullException(nameof(install));

    public void InstallBindings(DependencyContainer container)
    {
        ArgumentNullException.ThrowIfNull(container);
        _install(container);
    }
}
