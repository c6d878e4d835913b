/*
 * Exercises scene switches from the request signal to the announcement, comparing the engine's
 * loaded scenes with the loading service's own record. A request starts a switch that needs frames
 * to proceed: the new scene loads beside the old one, the old one is unloaded, and then the loaded
 * signal is fired. Tests either fire the request and count frames to look at a stage in between,
 * or use SwitchTo for a whole switch. Warnings and faults are read from the captured console.
 */
using Game.Signals;
using Tarnwell.UIService;
using Tumbleberry.Tests.Framework.Core;
using Tumbleberry.Tests.Ui.Navigation;

namespace Tumbleberry.Tests.GameSession.SceneLoading;

// The service warns through the framework logger, whose levels other tests change.
[Collection(FrameworkGlobals.Name)]
public sealed class SceneLoadingTests : IDisposable
{
    /// <summary>
    /// Field initialisers run in order, so the capture is in place before the world starts and can
    /// log.
    /// </summary>
    private readonly ConsoleCapture _console = new();
    /// <summary>
    /// Not readonly, because one test replaces it with a world that has another start scene.
    /// </summary>
    private UiWorld _world = new();

    public void Dispose()
    {
        // The fault check reads the captured output, so it comes before the capture is disposed.
        UiWorld.AssertNoFaults(_console);
        _console.Dispose();
        _world.Dispose();
    }

    private List<string> EngineScenes => [.. _world.Engine.Scenes.Loaded.Select(s => s.Name)];

    [Fact]
    public void A_switch_loads_the_new_scene_beside_the_old_then_unloads_the_old_and_announces_it()
    {
        // The start scene is listed as loaded, but CurrentlyLoadedScene stays None until a switch
        // has been made.
        Assert.Equal(SceneType.None, _world.Scenes.CurrentlyLoadedScene);
        Assert.Equal([SceneType.Bootstrap], _world.Scenes.LoadedScenes);

        _world.Bus.Fire(new RequestLoadSceneSignal(SceneType.Gameplay));
        // After one frame both scenes are present and nothing has been announced. Two more frames
        // finish the unload, so a switch takes three in all.
        _world.Engine.RunFrames(1);
        Assert.Equal([UiWorld.Bootstrap, UiWorld.Gameplay], EngineScenes);
        Assert.Empty(_world.LoadedSignals);

        _world.Engine.RunFrames(2);
        Assert.Equal([UiWorld.Gameplay], EngineScenes);
        Assert.Equal([SceneType.Gameplay], _world.LoadedSignals);
        Assert.Equal(SceneType.Gameplay, _world.Scenes.CurrentlyLoadedScene);
        Assert.Equal(SceneType.Gameplay, _world.Scenes.GetCurrentSceneType());
        Assert.Equal([SceneType.Gameplay], _world.Scenes.LoadedScenes);
    }

    [Fact]
    public void The_ui_of_a_scene_loaded_beside_another_belongs_to_the_new_scene_and_survives_the_old_one()
    {
        _world.SwitchTo(SceneType.MainMenu);
        _world.SwitchTo(SceneType.Gameplay);

        var ui = _world.Ui(UiWorld.Gameplay);
        Assert.True(ui.Canvas!.IsAlive);
        // A canvas created in the main menu's scene would be destroyed with it, so its owner must
        // already be the new scene while both are loaded.
        Assert.Equal(UiWorld.Gameplay, ui.Canvas.SceneObject.Scene!.Name);
        Assert.True(ui.ActiveView!.IsAlive);
    }

    [Fact]
    public void A_second_request_during_a_switch_is_dropped_with_a_warning()
    {
        _world.Bus.Fire(new RequestLoadSceneSignal(SceneType.Gameplay));
        // No frame runs between the requests, so the first switch is still under way. Four frames
        // are one more than a switch needs, so a request that had been queued and not dropped
        // would show as a second scene.
        _world.Bus.Fire(new RequestLoadSceneSignal(SceneType.MainMenu));
        _world.Engine.RunFrames(4);

        Assert.Equal([UiWorld.Gameplay], EngineScenes);
        Assert.Equal([SceneType.Gameplay], _world.LoadedSignals);
        Assert.Single(_console.Containing("[Scene Loading Service] Trying to load scene \"MainMenu\" during an active scene transition. Skipping request."));
    }

    [Fact]
    public void A_retry_loads_a_fresh_level_scene_before_the_old_instance_goes()
    {
        _world.SwitchTo(SceneType.Gameplay);
        var first = _world.Engine.Scenes.Loaded.Single();
        var firstUi = _world.Ui(UiWorld.Gameplay);

        _world.SwitchTo(SceneType.Gameplay);

        var second = _world.Engine.Scenes.Loaded.Single();
        // Both scenes have the same type and name, so just comparing the instances proves that the
        // level was loaded afresh.
        Assert.NotSame(first, second);
        Assert.False(first.IsLoaded);
        Assert.NotSame(firstUi, _world.Ui(UiWorld.Gameplay));
        Assert.Equal([SceneType.Gameplay], _world.Scenes.LoadedScenes);
        Assert.Equal([SceneType.Gameplay, SceneType.Gameplay], _world.LoadedSignals);
    }

    [Fact]
    public void A_start_scene_of_another_name_counts_as_the_default_and_its_missing_unload_is_only_a_warning()
    {
        _world.Dispose();
        // A name that matches no known scene is recorded as Bootstrap. The switch then tries to
        // unload a Bootstrap the engine never loaded, which must end in a warning and still let
        // the announcement follow.
        _world = new UiWorld(startScene: "Elsewhere");
        Assert.Equal([SceneType.Bootstrap], _world.Scenes.LoadedScenes);

        _world.SwitchTo(SceneType.EndlessMode);

        Assert.Single(_console.Containing("Scene [Bootstrap] is not currently loaded, but we're trying to unload it."));
        Assert.Equal([SceneType.EndlessMode], _world.LoadedSignals);
        Assert.Equal([SceneType.EndlessMode], _world.Scenes.LoadedScenes);
    }

    [Fact]
    public void A_request_for_a_scene_that_cannot_load_is_refused_and_later_switches_still_run()
    {
        _world.Bus.Fire(new RequestLoadSceneSignal(SceneType.None));
        _world.Engine.RunFrames(2);
        Assert.Single(_console.Containing("[Scene Loading Service] Scene \"None\" has no loadable scene"));
        // The refused request has to clear the loading state, or the next switch would be dropped
        // as a second request.
        Assert.False(_world.Scenes.IsLoading);

        _world.SwitchTo(SceneType.MainMenu);
        Assert.Equal([SceneType.MainMenu], _world.LoadedSignals);
    }

    /// <summary>
    /// Matching is by exact case: "gameplay" does not find Gameplay and gives None, as an empty
    /// name does.
    /// </summary>
    [Theory]
    [InlineData(UiWorld.Gameplay, SceneType.Gameplay)]
    [InlineData(UiWorld.MainMenu, SceneType.MainMenu)]
    [InlineData(UiWorld.Bootstrap, SceneType.Bootstrap)]
    [InlineData(UiWorld.Endless, SceneType.EndlessMode)]
    [InlineData("gameplay", SceneType.None)]
    [InlineData("", SceneType.None)]
    public void Scene_names_map_to_their_types_exactly(string name, SceneType type) =>
        Assert.Equal(type, _world.Scenes.GetSceneTypeByName(name));

    [Fact]
    public void The_popup_queue_holds_from_the_request_until_half_a_second_after_the_load()
    {
        _world.Bus.Fire(new RequestLoadSceneSignal(SceneType.MainMenu));
        Assert.True(_world.Popups.IsSceneTransitioning);

        _world.Engine.RunFrames(3);
        Assert.Equal([SceneType.MainMenu], _world.LoadedSignals);
        // The hold is checked 0.1 second before the delay runs out, and again 0.15 later, which is
        // 0.05 past its end. The margins keep frame rounding from deciding the result.
        _world.Engine.RunSeconds(PopupQueueService.SCENE_TRANSITION_DELAY - 0.1);
        Assert.True(_world.Popups.IsSceneTransitioning);
        _world.Engine.RunSeconds(0.15);
        Assert.False(_world.Popups.IsSceneTransitioning);
    }
}
