using Game.Signals;
using Tarnwell.UIService;
using Tumbleberry.Tests.Framework.Core;
using Tumbleberry.Tests.Ui.Navigation;

namespace Tumbleberry.Tests.GameSession.SceneLoading;

// The service warns through the framework logger, whose levels other tests change.
[Collection(FrameworkGlobals.Name)]
public sealed class SceneLoadingTests : IDisposable
{
    private readonly ConsoleCapture console = new();
    private UiWorld world = new();

    public void Dispose()
    {
        UiWorld.AssertNoFaults(console);
        console.Dispose();
        world.Dispose();
    }

    private List<string> EngineScenes => [.. world.Engine.Scenes.Loaded.Select(s => s.Name)];

    [Fact]
    public void A_switch_loads_the_new_scene_beside_the_old_then_unloads_the_old_and_announces_it()
    {
        Assert.Equal(SceneType.None, world.Scenes.CurrentlyLoadedScene);
        Assert.Equal([SceneType.Bootstrap], world.Scenes.LoadedScenes);

        world.Bus.Fire(new RequestLoadSceneSignal(SceneType.Gameplay));
        world.Engine.RunFrames(1);
        Assert.Equal([UiWorld.Bootstrap, UiWorld.Gameplay], EngineScenes);
        Assert.Empty(world.LoadedSignals);

        world.Engine.RunFrames(2);
        Assert.Equal([UiWorld.Gameplay], EngineScenes);
        Assert.Equal([SceneType.Gameplay], world.LoadedSignals);
        Assert.Equal(SceneType.Gameplay, world.Scenes.CurrentlyLoadedScene);
        Assert.Equal(SceneType.Gameplay, world.Scenes.GetCurrentSceneType());
        Assert.Equal([SceneType.Gameplay], world.Scenes.LoadedScenes);
    }

    [Fact]
    public void The_ui_of_a_scene_loaded_beside_another_belongs_to_the_new_scene_and_survives_the_old_one()
    {
        world.SwitchTo(SceneType.MainMenu);
        world.SwitchTo(SceneType.Gameplay);

        var ui = world.Ui(UiWorld.Gameplay);
        Assert.True(ui.Canvas!.IsAlive);
        Assert.Equal(UiWorld.Gameplay, ui.Canvas.SceneObject.Scene!.Name);
        Assert.True(ui.ActiveView!.IsAlive);
    }

    [Fact]
    public void A_second_request_during_a_switch_is_dropped_with_a_warning()
    {
        world.Bus.Fire(new RequestLoadSceneSignal(SceneType.Gameplay));
        world.Bus.Fire(new RequestLoadSceneSignal(SceneType.MainMenu));
        world.Engine.RunFrames(4);

        Assert.Equal([UiWorld.Gameplay], EngineScenes);
        Assert.Equal([SceneType.Gameplay], world.LoadedSignals);
        Assert.Single(console.Containing("[Scene Loading Service] Trying to load scene \"MainMenu\" during an active scene transition. Skipping request."));
    }

    [Fact]
    public void A_retry_loads_a_fresh_level_scene_before_the_old_instance_goes()
    {
        world.SwitchTo(SceneType.Gameplay);
        var first = world.Engine.Scenes.Loaded.Single();
        var firstUi = world.Ui(UiWorld.Gameplay);

        world.SwitchTo(SceneType.Gameplay);

        var second = world.Engine.Scenes.Loaded.Single();
        Assert.NotSame(first, second);
        Assert.False(first.IsLoaded);
        Assert.NotSame(firstUi, world.Ui(UiWorld.Gameplay));
        Assert.Equal([SceneType.Gameplay], world.Scenes.LoadedScenes);
        Assert.Equal([SceneType.Gameplay, SceneType.Gameplay], world.LoadedSignals);
    }

    [Fact]
    public void A_start_scene_of_another_name_counts_as_the_default_and_its_missing_unload_is_only_a_warning()
    {
        world.Dispose();
        world = new UiWorld(startScene: "Elsewhere");
        Assert.Equal([SceneType.Bootstrap], world.Scenes.LoadedScenes);

        world.SwitchTo(SceneType.EndlessMode);

        Assert.Single(console.Containing("Scene [Bootstrap] is not currently loaded, but we're trying to unload it."));
        Assert.Equal([SceneType.EndlessMode], world.LoadedSignals);
        Assert.Equal([SceneType.EndlessMode], world.Scenes.LoadedScenes);
    }

    [Fact]
    public void A_request_for_a_scene_that_cannot_load_is_refused_and_later_switches_still_run()
    {
        world.Bus.Fire(new RequestLoadSceneSignal(SceneType.None));
        world.Engine.RunFrames(2);
        Assert.Single(console.Containing("[Scene Loading Service] Scene \"None\" has no loadable scene"));
        Assert.False(world.Scenes.IsLoading);

        world.SwitchTo(SceneType.MainMenu);
        Assert.Equal([SceneType.MainMenu], world.LoadedSignals);
    }

    [Theory]
    [InlineData(UiWorld.Gameplay, SceneType.Gameplay)]
    [InlineData(UiWorld.MainMenu, SceneType.MainMenu)]
    [InlineData(UiWorld.Bootstrap, SceneType.Bootstrap)]
    [InlineData(UiWorld.Endless, SceneType.EndlessMode)]
    [InlineData("gameplay", SceneType.None)]
    [InlineData("", SceneType.None)]
    public void Scene_names_map_to_their_types_exactly(string name, SceneType type) =>
        Assert.Equal(type, world.Scenes.GetSceneTypeByName(name));

    [Fact]
    public void The_popup_queue_holds_from_the_request_until_half_a_second_after_the_load()
    {
        world.Bus.Fire(new RequestLoadSceneSignal(SceneType.MainMenu));
        Assert.True(world.Popups.IsSceneTransitioning);

        world.Engine.RunFrames(3);
        Assert.Equal([SceneType.MainMenu], world.LoadedSignals);
        world.Engine.RunSeconds(PopupQueueService.SCENE_TRANSITION_DELAY - 0.1);
        Assert.True(world.Popups.IsSceneTransitioning);
        world.Engine.RunSeconds(0.15);
        Assert.False(world.Popups.IsSceneTransitioning);
    }
}
