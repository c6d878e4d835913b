/*
 * Checks the tabs of the debug panel and the container handed to it. The panel is reached through
 * static members, so the class sits in a collection that runs without parallel tests, and the
 * tests that touch the panel call DebugOptionsCustomTab.ResetForTests before they look at it.
 * SetField is tested on a tab of its own, without the panel.
 */
using System.ComponentModel;
using Game.Debugger;
using Tumbleberry.Platform.Debugging;
using Tumbleberry.Platform.Di;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Services;

namespace Tumbleberry.Tests.GameDebugger;

/// <summary>The debug panel is one per process; its tests take it in turn.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class DebugPanelCollection
{
    public const string Name = "debug panel";
}

[Collection(DebugPanelCollection.Name)]
public sealed class DebugTabTests
{
    [Fact]
    public void The_first_scene_an_engine_loads_registers_each_tab_once_under_its_name_however_many_scenes_follow()
    {
        DebugOptionsCustomTab.ResetForTests();
        using var engine = new GameEngine();
        engine.Scenes.Register("first", _ => { });
        engine.Scenes.Register("second", _ => { });
        // Registering scenes adds no tab, so whatever is found further down came from the loads.
        Assert.Empty(DebugPanel.Options.Containers);

        engine.Scenes.Load("first");
        engine.Scenes.Load("second");
        engine.Scenes.LoadAdditive("first");
        // A direct call after three loads: a second registration would show up as a repeated name
        // in the comparison below.
        DebugOptionsCustomTab.OnStartup();

        Assert.Equal([nameof(DebugGameplayOptions), nameof(DebugResourcesOptions)], DebugPanel.Options.Containers.Select(c => c.Name).Order(StringComparer.Ordinal));
        Assert.All(DebugPanel.Options.Containers, c => Assert.Equal(c.Name, c.Container.GetType().Name));
    }

    [Fact]
    public void Setting_a_field_to_a_new_value_tells_the_listeners_and_to_the_same_value_does_not()
    {
        var tab = new DebugGameplayOptions();
        var heard = new List<(object? Sender, string? Name)>();
        var field = 3;
        // Nobody listens yet, so this also covers an unchanged value without a subscriber.
        Assert.False(tab.SetField(ref field, 3, "Moves"));
        tab.PropertyChanged += (sender, e) => heard.Add((sender, e.PropertyName));

        Assert.False(tab.SetField(ref field, 3, "Moves"));
        Assert.True(tab.SetField(ref field, 5, "Moves"));

        Assert.Equal(5, field);
        Assert.Equal([(tab, "Moves")], heard);
        ((INotifyPropertyChanged)new DebugResourcesOptions()).PropertyChanged += (_, _) => { };
    }

    [Fact]
    public void The_container_reaches_the_panel_in_debug_builds_only_and_replaces_one_registered_before()
    {
        DebugOptionsCustomTab.ResetForTests();
        var earlier = new DependencyContainer();
        // Registered first so that both outcomes can be told apart: the new container replaces
        // this one when RegistersContainer is true, and this one stays when it is false.
        DebugPanel.Services.Register(earlier);
        var container = new DependencyContainer();

        new DebugPanelInitService(container).Initialize();

        Assert.Same(DebugPanelInitService.RegistersContainer ? container : earlier, DebugPanel.Services.Get<DependencyContainer>());
        DebugOptionsCustomTab.ResetForTests();
    }
}
