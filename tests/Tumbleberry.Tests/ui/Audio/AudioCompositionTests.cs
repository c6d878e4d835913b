/*
 * Checks that the audio, pool and haptic services, registered in a container instead of built by
 * hand, resolve their dependencies, start with the container and react to a PlaySfxSignal fired on
 * its bus.
 */
using System.Numerics;
using Game.Audio;
using Tarnwell.Audio;
using Tarnwell.Framework.Services.Persistence;
using Tarnwell.HapticFeedbackPlugin;
using Tarnwell.PoolService;
using Tumbleberry.Platform.Audio;
using Tumbleberry.Platform.Di;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Signals;
using Tumbleberry.Tests.Persistence;

namespace Tumbleberry.Tests.Ui.Audio;

/// <summary>
/// Test classes that share an xUnit collection do not run in parallel, so this test never overlaps
/// others of that collection.
/// </summary>
[Collection(Tumbleberry.Tests.Ui.Haptics.PublishedHaptics.Name)]
public sealed class AudioCompositionTests
{
    [Fact]
    public void The_project_services_compose_start_with_the_container_and_hear_the_effect_signal()
    {
        using var engine = new GameEngine(new EngineOptions { ManualFrameSeconds = 0.1 });
        using var context = engine.EnterContext();
        var persistence = new PersistencyService(new MemoryAdapter());
        // Written before Start, so the IsMutedBgm check below passes only if the service reads its
        // stored flags while starting.
        persistence.SetInt(AudioService.KEY_BGM_MUTED, 1, flush: false);
        using var container = new DependencyContainer();
        container.Instance(engine);
        container.Instance<IPersistencyService>(persistence);
        container.Instance(new AudioProjectReferences());
        container.DeclareSignal<PlaySfxSignal>();
        container.Single<PoolService>().ExposeInterfacesAndSelf();
        container.Single<AudioService>().ExposeInterfacesAndSelf().AtStart();
        container.Single<HapticFeedbackService>().ExposeInterfacesAndSelf().AtStart();

        container.Start();
        // PlaySfx is not called here, so the single playing source proves that the started service
        // was listening on the container's bus.
        container.Resolve<SignalBus>().Fire(new PlaySfxSignal(AudioFixture.Effect(), Vector3.Zero));

        Assert.True(container.Resolve<AudioService>().IsMutedBgm);
        Assert.Single(AudioSystem.Of(engine).PlayingSources);
        Assert.False(container.Resolve<HapticFeedbackService>().HapticsDisabled);
    }
}
