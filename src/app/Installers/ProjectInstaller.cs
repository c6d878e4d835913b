using Game.Meta.Models;
using Game.Services;
using Game.Session;
using Game.Signals;
using Game.Utils;
using Tarnwell.Audio;
using Tarnwell.Framework.Services.Persistence;
using Tarnwell.HapticFeedbackPlugin;
using Tarnwell.PoolService;
using Tumbleberry.Platform.Di;
using Tumbleberry.Platform.Paths;

namespace Game.Installers;

/// <summary>
/// The project context: what lives for the whole process. Rows follow the composition table's order;
/// a service whose subsystem has not landed is absent, or bound to an inert stand-in named as such.
/// </summary>
/// <param name="persistence">The framework's persistence service, handed over from the service locator.</param>
public sealed class ProjectInstaller(
    DataPaths paths,
    DefaultPlayerData defaultPlayerData,
    IPersistencyService persistence,
    AudioProjectReferences audioReferences) : DiBaseInstaller
{
    public const int TargetFrameRate = 60;

    protected override void BindInstances(DependencyContainer container)
    {
        container.InstallSignalBus();
        container.Single<FrameRateService>().WithArguments(TargetFrameRate).AtStart();
        container.Single<LogService>().ExposeInterfacesAndSelf().AtStart();
        container.Instance(paths);
        container.Instance(persistence).ExposeInterfacesAndSelf();
        container.Instance(defaultPlayerData);
        container.Instance(audioReferences);
        container.Single<BackToMainDataHolder>().ExposeSelf();

        // The default record; the level scene binds its own, which the project-made pop-in step never sees.
        container.Single<GameplayManager.Config>();
    }

    protected override void BindSignals(DependencyContainer container) => SignalCatalogue.DeclareProjectSignals(container);

    protected override void InstallServices(DependencyContainer container)
    {
        container.Single<HapticFeedbackService>().ExposeInterfacesAndSelf();
        container.Single<PoolService>().ExposeInterfacesAndSelf();
        container.Single<AudioService>().ExposeInterfacesAndSelf();
        container.Single<TimeService>().ExposeInterfacesAndSelf();
        container.Single<PlayerDataService>().ExposeInterfacesAndSelf().AtStart();
        container.Single<FileService>().ExposeInterfacesAndSelf();
        container.Single<HammerPowerUpModel>().Expose<IPowerUpModel>().WithId(HammerPowerUpModel.Id);
        container.Single<ShakePowerUpModel>().Expose<IPowerUpModel>().WithId(ShakePowerUpModel.Id);
        container.Single<FertilizerPowerUpModel>().Expose<IPowerUpModel>().WithId(FertilizerPowerUpModel.Id);
        container.Single<CoinResourceModel>().Expose<IBaseResourceModel>().WithId(CoinResourceModel.Id);
        container.Single<GameplayInitialisationStepsService>().ExposeInterfacesAndSelf().AtStart();
    }

    protected override void BindFactories(DependencyContainer container)
    {
        container.Factory<BaseAwaitableStep.Factory>().MadeBy<AwaitableStepFactory>();
    }
}
