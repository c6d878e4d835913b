/*
 * Runs whole scenes with recording views and checks how the UI manager opens, stacks, closes and
 * refuses screens. A request goes out through the world's Navigate, is checked against the scene's
 * transition table and, if approved, activates a view on its layer; the view in front before may
 * go on the back stack. Closing or pressing escape takes the way back. Tests read the outcome from
 * the manager's active screen and stack, the views' own counters, the list of approvals and the
 * captured console. Each test starts in the level scene with its HUD in front.
 */
using Game.Signals;
using Tarnwell.UIService;
using Tarnwell.UIService.Enum;
using Tarnwell.UIService.Signals;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Tests.Framework.Core;
using UiSystem;
using UIManager = Tarnwell.UIService.UIManager;
using static Tarnwell.UIService.Enum.ScreenEnum;

namespace Tumbleberry.Tests.Ui.Navigation;

public sealed class NavigationTests : IDisposable
{
    private readonly UiWorld _world = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so the capture is already listening when
    /// the level scene loads there.
    /// </summary>
    private readonly ConsoleCapture _console = new();

    public NavigationTests() => _world.SwitchTo(SceneType.Gameplay);

    private UIManager Ui => _world.Ui(UiWorld.Gameplay);

    public void Dispose()
    {
        // Reads the captured output, so it has to run before the capture is disposed. It also
        // gives each test a check for logged faults, beyond its own assertions.
        UiWorld.AssertNoFaults(_console);
        _console.Dispose();
        _world.Dispose();
    }

    [Fact]
    public void The_level_scene_opens_its_hud_on_the_main_layer_of_its_own_canvas()
    {
        Assert.Equal(GameMode, Ui.ActiveScreen);
        var hud = Assert.IsType<ProbeView>(Ui.ActiveView);
        Assert.Same(Ui.Canvas!.MainLayer, hud.Transform.Parent);
        Assert.Equal(UiWorld.Gameplay, hud.SceneObject.Scene!.Name);
        // Opening counts as one focus; later tests expect 2 after a return to the HUD, or still 1
        // when nothing went back.
        Assert.Equal(1, hud.Focused);
        Assert.Empty(Ui.BackStack);
    }

    [Theory]
    [InlineData(ScreenLayer.Main)]
    [InlineData(ScreenLayer.Panel)]
    [InlineData(ScreenLayer.Popup)]
    [InlineData(ScreenLayer.Alert)]
    [InlineData(ScreenLayer.VFX)]
    public void Each_layer_has_a_parent_of_its_own_and_views_go_under_theirs(ScreenLayer layer)
    {
        var parents = new[] { ScreenLayer.Main, ScreenLayer.Panel, ScreenLayer.Popup, ScreenLayer.Alert, ScreenLayer.VFX }
            .Select(Ui.TransformForLayer).ToList();
        // Five distinct parents rule out two layers sharing one, which the parent check below
        // could not notice.
        Assert.Equal(5, parents.Distinct().Count());

        var view = Ui.ActiveView!;
        view.Layer = layer;
        // Changing Layer alone does not move the view; SetParent applies it. The HUD is reused
        // here, so rows other than Main also show that a view already placed can be moved.
        Ui.SetParent(view);
        Assert.Same(Ui.TransformForLayer(layer), view.Transform.Parent);
    }

    [Fact]
    public void A_view_of_no_layer_stays_where_it_is_and_the_layer_lookup_refuses_it()
    {
        var view = Ui.ActiveView!;
        var parent = view.Transform.Parent;
        view.Layer = ScreenLayer.None;
        // SetParent tolerates a view without a layer and does nothing, while TransformForLayer,
        // which has no parent to return, throws.
        Ui.SetParent(view);
        Assert.Same(parent, view.Transform.Parent);
        Assert.Throws<ArgumentOutOfRangeException>(() => Ui.TransformForLayer(ScreenLayer.None));
    }

    [Fact]
    public void A_popup_over_the_hud_leaves_it_shown_and_escape_presses_its_close_button_to_go_back()
    {
        var hud = (ProbeView)Ui.ActiveView!;
        _world.Navigate(PowerUpPurchase);
        var popup = (ProbeView)Ui.ActiveView!;
        var close = popup.AddCloseButton();

        Assert.Equal(PowerUpPurchase, Ui.ActiveScreen);
        // The popup is on another layer, so the HUD is stacked and yet stays active; a screen on
        // the same layer would have hidden it.
        Assert.True(hud.SceneObject.ActiveInHierarchy);
        Assert.Equal([hud], Ui.BackStack);

        // A hidden or disabled close button could not be clicked, so the back key does not press it either.
        close.SceneObject.SetActive(false);
        _world.PressEscape();
        Assert.Equal(PowerUpPurchase, Ui.ActiveScreen);
        close.SceneObject.SetActive(true);
        close.Interactable = false;
        _world.PressEscape();
        Assert.Equal(PowerUpPurchase, Ui.ActiveScreen);

        close.Interactable = true;
        _world.PressEscape();

        Assert.Equal(GameMode, Ui.ActiveScreen);
        Assert.Same(hud, Ui.ActiveView);
        // One focus from opening and one from coming back.
        Assert.Equal(2, hud.Focused);
        Assert.Empty(Ui.BackStack);
    }

    [Theory]
    [InlineData(OutOfMoves)]
    [InlineData(OutOfTime)]
    [InlineData(LevelLost)]
    [InlineData(LevelComplete)]
    public void Escape_leaves_a_result_or_an_offer_that_waits_for_a_choice_in_front(ScreenEnum screen)
    {
        var hud = (ProbeView)Ui.ActiveView!;
        _world.Navigate(screen);
        var shown = Ui.ActiveView!;

        // Pressed twice, so that a first press which only prepared a way back would show up on the
        // second. The stacked HUD and its focus count of 1 prove that nothing went back in
        // between.
        _world.PressEscape();
        _world.PressEscape();

        Assert.Equal(screen, Ui.ActiveScreen);
        Assert.Same(shown, Ui.ActiveView);
        Assert.True(shown.SceneObject.ActiveInHierarchy);
        Assert.Equal([hud], Ui.BackStack);
        Assert.Equal(1, hud.Focused);
    }

    [Fact]
    public void Going_back_to_a_cached_screen_destroyed_meanwhile_makes_it_anew_and_leaves_nothing_to_go_back_to()
    {
        var hud = (ProbeView)Ui.ActiveView!;
        _world.Navigate(LevelComplete);
        SceneObject.Destroy(hud.SceneObject);
        // Destruction takes effect with the next frame, so the HUD is only really gone after this.
        _world.Engine.RunFrames(1);
        Assert.False(hud.IsAlive);

        ((ProbeView)Ui.ActiveView!).CloseButton();
        // The stack still pointed at the destroyed HUD, so going back had to build a new one. That
        // return used up the only entry, and the two closes that follow find an empty stack and
        // must leave the new view in front.
        var remade = (ProbeView)Ui.ActiveView!;
        remade.CloseButton();
        remade.CloseButton();

        Assert.Equal(GameMode, Ui.ActiveScreen);
        Assert.NotNull(remade);
        Assert.NotSame(hud, remade);
        Assert.Same(remade, Ui.ActiveView);
        Assert.Empty(Ui.BackStack);
    }

    [Fact]
    public void A_screen_on_the_same_layer_hides_the_cached_one_and_the_close_button_brings_it_back()
    {
        var hud = (ProbeView)Ui.ActiveView!;
        _world.Navigate(LevelLost);
        var lost = (ProbeView)Ui.ActiveView!;
        Assert.False(hud.SceneObject.ActiveSelf);
        Assert.Equal([hud], Ui.BackStack);

        lost.CloseButton();
        // The view that was closed is not cached and is destroyed, which shows in IsAlive only
        // after a frame. The cached HUD was merely deactivated, so the same object returns.
        _world.Engine.RunFrames(1);

        Assert.True(hud.SceneObject.ActiveSelf);
        Assert.Same(hud, Ui.ActiveView);
        Assert.False(lost.IsAlive);
    }

    [Fact]
    public void A_cached_view_requested_while_in_front_is_shown_again_and_stacked_once_more()
    {
        _world.Navigate(LevelComplete);
        var complete = (ProbeView)Ui.ActiveView!;
        // The second request closes the view and shows it again, so it is in front and on top of
        // the stack at once: Closed is 1 and the stack's first entry is the active view itself.
        _world.Navigate(LevelComplete, "again");

        Assert.Same(complete, Ui.ActiveView);
        Assert.True(complete.SceneObject.ActiveSelf);
        Assert.Equal(1, complete.Closed);
        Assert.Equal(complete, Ui.BackStack.First());
        Assert.Equal("again", complete.Payloads[^1]);
    }

    [Fact]
    public void A_screen_that_is_not_cached_is_made_anew_each_time()
    {
        _world.Navigate(OutOfMoves, "first");
        var first = (ProbeView)Ui.ActiveView!;
        _world.Navigate(GameMode);
        _world.Navigate(OutOfMoves, "second");
        var second = (ProbeView)Ui.ActiveView!;
        // Lets the destruction of the first view take effect before IsAlive is read.
        _world.Engine.RunFrames(1);

        Assert.NotSame(first, second);
        Assert.False(first.IsAlive);
        Assert.Equal("first", first.Payloads[0]);
        Assert.Equal("second", second.Payloads[0]);
    }

    [Fact]
    public void A_cached_view_gets_the_payload_of_every_request_that_shows_it()
    {
        _world.Navigate(PowerUpPurchase, "hammer");
        var purchase = (ProbeView)Ui.ActiveView!;
        _world.Navigate(GameMode);
        _world.Navigate(PowerUpPurchase, "shake");

        Assert.Same(purchase, Ui.ActiveView);
        // The whole list is compared in order. It holds three entries although only two requests
        // name this screen, with a null expected between the two payloads.
        Assert.Equal(["hammer", null, "shake"], purchase.Payloads);
    }

    // Scene, screen in front, requested screen, whether it opens. Approved-but-unmapped targets open nothing.
    public static TheoryData<string, ScreenEnum, ScreenEnum, bool> Transitions => new()
    {
        { UiWorld.Gameplay, GameMode, LevelComplete, true },
        { UiWorld.Gameplay, GameMode, Settings, false },
        { UiWorld.Gameplay, LevelComplete, LevelLost, false },
        { UiWorld.Gameplay, LevelLost, LevelComplete, true },
        { UiWorld.Gameplay, PowerUpPurchase, OutOfMoves, true },
        { UiWorld.Gameplay, OutOfTime, ShopContextual, true },
        { UiWorld.Gameplay, ShopContextual, PurchaseFailed, true },
        { UiWorld.Gameplay, SuccessfulPurchase, GameMode, false },
        { UiWorld.Endless, GameMode, Settings, true },
        { UiWorld.Endless, Settings, LevelComplete, true },
        { UiWorld.Endless, GameMode, OutOfMoves, false },
        { UiWorld.Endless, ShopContextual, GameMode, false },
        { UiWorld.Endless, PowerUpPurchase, ShopContextual, true },
        { UiWorld.Endless, ShopContextual, SuccessfulPurchase, true },
    };

    /// <summary>
    /// The table has a direction and belongs to a scene. In the level scene LevelLost may go to
    /// LevelComplete but not the reverse, and GameMode to Settings is refused there yet allowed in
    /// the endless scene.
    /// </summary>
    [Theory]
    [MemberData(nameof(Transitions))]
    public void Requests_follow_the_scene_table(string scene, ScreenEnum from, ScreenEnum to, bool opens)
    {
        var ui = ShowIn(scene, from);

        _world.Navigate(to);

        Assert.Equal(opens ? to : from, ui.ActiveScreen);
        Assert.Equal(opens ? [to] : [], _world.Approved);
        // A refusal logs two messages about the same pair of screens. The search text includes the
        // frame part, so it matches one of them and the count stays at 1.
        Assert.Equal(opens ? 0 : 1, _console.Containing($"Unable to transition from {from} to {to} at Engine frame:").Count);
    }

    [Theory]
    [InlineData(UiWorld.Gameplay, ShopContextual, OutOfLives)]
    [InlineData(UiWorld.Endless, ShopContextual, OutOfLives)]
    public void An_approved_screen_the_scene_has_no_template_for_opens_nothing(string scene, ScreenEnum from, ScreenEnum to)
    {
        var ui = ShowIn(scene, from);

        _world.Navigate(to);

        // Approval and opening are separate steps: the table lets the request through, then
        // activation finds no template, logs that and keeps the screen in front.
        Assert.Equal([to], _world.Approved);
        Assert.Equal(from, ui.ActiveScreen);
        Assert.Single(_console.Containing($"Activate view: {to} - Check if scene transition active"));
    }

    // Opens the scene's navigation on a first screen, forgetting the approvals that took.
    private UIManager ShowIn(string scene, ScreenEnum from)
    {
        // The constructor has already opened the level scene, so only the endless scene needs a
        // switch. A scene other than these two would need a switch of its own here.
        if (scene == UiWorld.Endless)
        {
            _world.SwitchTo(SceneType.EndlessMode);
        }

        var ui = _world.Ui(scene);
        ui.ActivateView(from, payload: null);
        // Cleared last, so a test that expects exactly [to] sees only the approvals of its own
        // request.
        _world.Approved.Clear();
        return ui;
    }

    [Fact]
    public void Without_an_any_key_a_screen_missing_from_the_table_refuses_everything()
    {
        _world.SwitchTo(SceneType.MainMenu);
        var ui = _world.Ui(UiWorld.MainMenu);
        // Activated directly to put a screen without a table entry in front; from there even the
        // lobby is out of reach.
        ui.ActivateView(LiveOpsEvent, payload: null);

        _world.Navigate(Lobby);

        Assert.Equal(LiveOpsEvent, ui.ActiveScreen);
        Assert.Single(_console.Containing("Unable to transition from LiveOpsEvent to Lobby at Engine frame:"));
        // The refusal's second message names the same screens but no frame, so it is picked out by
        // that missing word.
        Assert.Contains(_console.Containing("Unable to transition from LiveOpsEvent to Lobby"), e => !e.Text.Contains("frame", StringComparison.Ordinal));
    }

    [Fact]
    public void Back_requests_that_cannot_be_served_are_logged_and_change_nothing()
    {
        // Nothing has been stacked yet, so the back request finds a count of 0.
        _world.Bus.Fire(new NavigationBackSignal(null));
        Assert.Single(_console.Containing("Call stack not big enough to go back - current count 0"));

        var hud = (ProbeView)Ui.ActiveView!;
        _world.Navigate(OutOfMoves);
        // The HUD is only stacked here, with OutOfMoves in front. A back request has to come from
        // the active screen, so this one is turned down although the stack has an entry.
        hud.CloseButton();

        Assert.Equal(OutOfMoves, Ui.ActiveScreen);
        Assert.Single(_console.Containing("Invalid back request, From GameMode is not the active screen."));
    }

    [Fact]
    public void Escape_with_nothing_to_go_back_to_does_nothing()
    {
        _world.PressEscape();
        Assert.Equal(GameMode, Ui.ActiveScreen);
        // Escape checks for a way back first and stays silent without one, unlike a back signal,
        // which logs the empty stack.
        Assert.Empty(_console.Containing("Call stack not big enough"));
    }

    [Fact]
    public void The_input_lock_makes_the_whole_canvas_non_interactable_until_released()
    {
        _world.Bus.Fire(new UiRequestLockInputSignal(true));
        Assert.False(Ui.Canvas!.CanvasGroup.Interactable);
        _world.Bus.Fire(new UiRequestLockInputSignal(false));
        Assert.True(Ui.Canvas.CanvasGroup.Interactable);
    }

    // Layer with shown content, layer a popup asks for, whether it waits.
    [Theory]
    [InlineData(ScreenLayer.Popup, ScreenLayer.Popup, true)]
    [InlineData(ScreenLayer.Panel, ScreenLayer.Popup, false)]
    [InlineData(ScreenLayer.Panel, ScreenLayer.Panel, true)]
    [InlineData(ScreenLayer.VFX, ScreenLayer.Alert, true)]
    [InlineData(ScreenLayer.Alert, ScreenLayer.Popup, true)]
    [InlineData(ScreenLayer.Main, ScreenLayer.Panel, false)]
    [InlineData(ScreenLayer.Alert, ScreenLayer.Main, false)]
    [InlineData(ScreenLayer.VFX, ScreenLayer.VFX, false)]
    public void Content_on_a_layer_holds_back_popups_of_that_layer_and_below(ScreenLayer shown, ScreenLayer asked, bool blocked)
    {
        // A popup is held back by an active child under a relevant layer's parent. Content on
        // Alert blocks a request for Popup, while content on Panel does not, as Popup lies above
        // it. Requests for Main and VFX are not held back in these rows.
        var child = Ui.TransformForLayer(shown).SceneObject.CreateChild("content");
        Assert.Equal(blocked, Ui.IsPanelBlocked(asked));

        // Inactive content does not count, so the block ends without the child being removed.
        child.SetActive(false);
        Assert.False(Ui.IsPanelBlocked(asked));
    }

    [Fact]
    public void Effects_go_under_the_effect_layer_keeping_their_local_placement()
    {
        var effect = _world.Engine.CreateObject("sparkle");
        effect.Transform.LocalPosition = new System.Numerics.Vector3(3, 4, 0);
        // The local position stays at (3, 4, 0) under the new parent, so the effect's place in the
        // world follows the effect layer.
        Ui.SetUiVfxParent(effect);

        Assert.Same(Ui.Canvas!.VfxLayer, effect.Transform.Parent);
        Assert.Equal(new System.Numerics.Vector3(3, 4, 0), effect.Transform.LocalPosition);
    }
}
