/*
 * Checks the debug overlay from key press to draw order, and the registry that holds one debug
 * service per type. The overlay test feeds key taps to the engine's keyboard and runs a frame
 * after each, since the overlay reacts during frames. It lives in the persistent scene, which is
 * why loading a level leaves it shown.
 */
using Tumbleberry.Platform.Debugging;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Input;
using Tumbleberry.Platform.Ui;

namespace Tumbleberry.Platform.Tests.Debugging;

public sealed class DebugPanelTests
{
    [Fact]
    public void F1_shows_the_panel_with_its_tabs_over_every_scene_and_shows_it_no_more_when_pressed_again()
    {
        // The panel's options are static and outlive the engine, so they are cleared here and
        // again at the end to keep other tests' tabs out.
        DebugPanel.Reset();
        DebugPanel.Options.AddOptionContainer("Gameplay", new object());
        using var engine = new GameEngine();
        engine.Scenes.Register("level", _ => { });
        var overlay = DebugPanelOverlay.Attach(engine);
        var keyboard = InputHub.Of(engine).Keyboard;

        keyboard.FeedTap(DebugPanelOverlay.ToggleKey);
        engine.RunFrames(1);
        engine.Scenes.Load("level");
        engine.RunFrames(1);

        Assert.True(overlay.IsShown);
        // Single also proves that the persistent scene holds exactly one text label.
        var list = engine.Scenes.PersistentScene.RootObjects.SelectMany(o => o.GetComponentsInChildren<TextLabel>()).Single();
        Assert.Contains("Gameplay", list.Text, StringComparison.Ordinal);

        // Drawn after a level's canvas on the UI layer, however high its order: the shade and the list are on top.
        var hud = UiBuilder.Canvas(engine, "HUD", sortingOrder: 5000);
        hud.SortingLayer = Tumbleberry.Platform.Rendering.SortingLayers.UI;
        // Gives the HUD something to draw. Without an entry its last index would be -1, and the
        // comparison below would hold without testing anything.
        UiBuilder.Image(hud, "Plate", Tumbleberry.Platform.Rendering.Color.White, new System.Numerics.Vector2(100, 100), System.Numerics.Vector2.Zero);
        var order = CanvasSystem.Of(engine).BuildDrawList().Select(d => d.Canvas.SceneObject.Name).ToList();
        // The HUD's last entry must precede the overlay's first, so no part of the HUD covers any
        // part of the panel.
        Assert.True(order.LastIndexOf("HUD") < order.IndexOf(DebugPanelOverlay.ObjectName + " Canvas"), string.Join(", ", order));

        keyboard.FeedTap(DebugPanelOverlay.ToggleKey);
        engine.RunFrames(1);
        Assert.False(overlay.IsShown);
        DebugPanel.Reset();
    }

    [Fact]
    public void A_second_service_of_a_type_is_refused_until_the_first_is_unregistered()
    {
        var services = new DebugServiceRegistry();
        // The key is the type, here string, so a different value of the same type still collides.
        services.Register("first");

        Assert.Throws<InvalidOperationException>(() => services.Register("second"));
        Assert.True(services.Unregister<string>());
        services.Register("second");
        Assert.Equal("second", services.Get<string>());
    }
}
