using System.Numerics;
using Game.Ecs;
using Game.Installers;
using Game.Services;
using Game.Session;
using Game.Signals;
using Tarnwell.Audio;
using Tarnwell.PoolService;
using Tarnwell.UIService;
using Tumbleberry.Platform.Di;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Signals;

namespace Tumbleberry.Tests.GameSession.Composition;

public sealed class GameplaySessionInstallerTests : IDisposable
{
    private readonly SessionWorld _world = new(new LevelConfigData
    {
        EndConditionConfig = new EndConditionService.Config { IsMovesLimited = true, MoveLimit = 1 },
        LevelObjectives = new LevelObjectiveData { WinObjectives = [new ObjectiveMake { TargetIndex = 3, TargetQuantity = 2 }] },
    });

    public void Dispose() => _world.Dispose();

    /// <summary>What the rest of a level scene would bind for the session's services.</summary>
    private sealed class SceneStandIn(SessionWorld world, bool endless) : IInstaller
    {
        public void InstallBindings(DependencyContainer container)
        {
            SignalCatalogue.DeclareProjectSignals(container);
            SignalCatalogue.DeclareProjectUiSignals(container);
            // The signal set follows the same flag that Compose hands to the real installer, so
            // the declared signals and the installed services describe the same kind of scene.
            if (endless)
            {
                SignalCatalogue.DeclareEndlessModeSceneSignals(container);
            }
            else
            {
                SignalCatalogue.DeclareGameplaySceneSignals(container);
            }

            container.Instance(world.Engine);
            container.Instance(world.Engine.Time);
            container.Instance(world.Config);
            container.Single<GameplayModel>();
            container.Instance(world.Pools);
            container.Instance(world.Audio);
            container.Instance(world.Scenes);
            container.Instance<IUiManager>(world.Ui);
            container.Instance(world.References);
            container.Instance(world.Tuning);
            container.Instance(new GeneralSfxReferences());
            container.Single<GameObjectFactory>();
        }
    }

    private ProjectScope Compose(bool endless)
    {
        var scope = new ProjectScope([new SceneStandIn(_world, endless), new GameplaySessionInstaller(endless)]);
        scope.Run();
        return scope;
    }

    [Fact]
    public void A_level_scene_starts_its_end_conditions_objectives_combo_and_sounds()
    {
        using var scope = Compose(endless: false);
        var container = scope.Container;
        var bus = container.Resolve<SignalBus>();
        var model = container.Resolve<GameplayModel>();
        var failures = new List<ObjectiveFailType>();
        // Subscribed before anything is fired, because the list holds only what is reported from
        // here on.
        bus.Subscribe<OnObjectiveFailedSignal>(s => failures.Add(s.FailType));

        // The counter is emptied by hand because firing the drop signal here only announces the
        // drop. The check then finds zero moves left, and the 2.1 seconds below outlast its delay.
        model.RemainingMoves.Value = 0;
        bus.Fire(new OnObjectDroppedSignal());
        bus.Fire(new OnAcceptedMergeSignal(null!, null!, Vector3.Zero));
        _world.RunSeconds(2.1);

        Assert.Equal([ObjectiveFailType.Moves], failures);
        Assert.Equal(1, container.Resolve<GameplayVfxService>().ComboCounter);
        Assert.Single(model.ActiveObjectives);
        Assert.NotNull(container.Resolve<GameplaySfxService>());
    }

    [Fact]
    public void An_endless_scene_has_no_end_conditions()
    {
        using var scope = Compose(endless: true);

        Assert.False(scope.Container.TryResolve<EndConditionService>(out _));
        Assert.NotNull(scope.Container.Resolve<ObjectiveService>());
    }
}
