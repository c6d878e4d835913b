/*
 * Starts the composed game on a single made-up level and compares what the level scene's container
 * resolves with what the project's container resolves. Object identity carries the checks:
 * different objects mean the scene has its own, the same object means it is shared. The reload
 * test takes a snapshot of the scene's services before and after a load signal and compares the
 * two.
 */
using Game.Ecs;
using Game.Services;
using Game.Session;
using Game.Signals;
using Tarnwell.Audio;
using Tarnwell.UIService;
using Tarnwell.UIService.Enum;
using Tumbleberry.Platform.Di;
using Tumbleberry.Tests.GameEcs.Runner;
using static Tumbleberry.Tests.GameSession.LevelSession.ComposedLevel;

namespace Tumbleberry.Tests.App.Installers;

/// <summary>The level scene's context as the game composes it: what is the scene's own, what it shares with the project.</summary>
[Collection(SharedContexts.Name)]
public sealed class GameplaySceneInstallerTests
{
    [Fact]
    public async Task A_level_scene_has_its_own_session_settings_while_the_project_keeps_the_default_record()
    {
        await using var game = await StartAsync([], data => data.LevelSets.LevelConfigA!.LevelConfigs = [Level(data, "settings")]);
        game.Play();
        var scene = game.Driver.Level!;
        var project = game.Driver.Project;

        Assert.NotSame(project.Resolve<GameplayManager.Config>(), scene.Resolve<GameplayManager.Config>());
        // Two resolves from the project give one object, so the difference above comes from the
        // scene having its own record and not from a new one being made at each resolve.
        Assert.Same(project.Resolve<GameplayManager.Config>(), project.Resolve<GameplayManager.Config>());

        // Made by the scene's own factory, an object is injected with the scene's services, not the project's.
        Assert.NotSame(project.Resolve<GameObjectFactory>(), scene.Resolve<GameObjectFactory>());
        // Both types must lead to one manager, or callers of the interface and of the class would
        // work on separate state.
        Assert.Same(scene.Resolve<IUiManager>(), scene.Resolve<GameplayUiManager>());
    }

    [Fact]
    public async Task Each_load_of_the_level_scene_makes_its_session_and_screens_anew_and_the_project_services_stay()
    {
        await using var game = await StartAsync([], data => data.LevelSets.LevelConfigA!.LevelConfigs = [Level(data, "reloaded")]);
        game.Play();
        // The snapshot keeps references to the old objects, so they can still be compared once the
        // scene has been replaced.
        var first = Scene(game.Driver.Level!);
        var shared = (game.Driver.Project.Resolve<AudioService>(), game.Driver.Project.Resolve<PlayerDataService>(), game.Driver.Project.Resolve<GameConfigModel>());

        game.Driver.Fire(new RequestLoadSceneSignal(SceneType.Gameplay));
        // The old scene can still count as playing just after the signal, so the wait also asks
        // for a model other than the one in the snapshot.
        Assert.True(game.RunUntil(() => game.Driver.IsPlaying && game.Driver.Level is { } level && !ReferenceEquals(level.Resolve<GameplayModel>(), first[0])));

        var second = Scene(game.Driver.Level!);
        // Zip pairs by position, which works because both arrays come from the same method in the
        // same order.
        Assert.All(first.Zip(second), pair => Assert.NotSame(pair.First, pair.Second));
        Assert.Equal(shared, (game.Driver.Project.Resolve<AudioService>(), game.Driver.Project.Resolve<PlayerDataService>(), game.Driver.Project.Resolve<GameConfigModel>()));
        Assert.Equal(ScreenEnum.GameMode, game.Driver.Screen);
    }

    /// <summary>
    /// The gameplay model must stay at index 0, since the reload test recognises the new scene by
    /// it; the rest may be extended freely, as the snapshots are compared pair by pair.
    /// </summary>
    private static object[] Scene(DependencyContainer level) =>
    [
        level.Resolve<GameplayModel>(), level.Resolve<GameplayManager>(), level.Resolve<EndConditionService>(), level.Resolve<ObjectiveService>(),
        level.Resolve<GameplayVfxService>(), level.Resolve<GameplaySfxService>(), level.Resolve<DropPointService>(), level.Resolve<GameplayUiManager>(),
        level.Resolve<IGameplayViewModel>(),
    ];
}
