/*
 * Checks through a simulated UI world how the popup queue decides when a popup opens and which one
 * goes first. Tests queue popups or fire signals, move time on with engine frames or by setting
 * the clock, then read the main menu's active screen and the queue's own state. The constructor
 * leaves each test in the main menu with the hold that follows a scene change already over. A
 * queued popup opens only when a frame runs, so an assertion placed before RunFrames sees the
 * screen from before.
 */
using Game.Signals;
using Tarnwell.UIService;
using Tarnwell.UIService.Enum;
using Tarnwell.UIService.Signals;
using Tumbleberry.Tests.Framework.Core;
using Tumbleberry.Tests.Ui.Navigation;
using static Tarnwell.UIService.Enum.ScreenEnum;

namespace Tumbleberry.Tests.Ui.Popups;

// The queue's drop lines go through the framework logger, whose levels other tests change.
[Collection(FrameworkGlobals.Name)]
public sealed class PopupQueueTests : IDisposable
{
    private readonly UiWorld _world = new();
    private readonly ConsoleCapture _console = new();

    /// <summary>
    /// A scene switch starts a hold during which the queue opens nothing. It has to run out here,
    /// or the tests that expect a popup after a single frame would still find the lobby.
    /// </summary>
    public PopupQueueTests()
    {
        _world.SwitchTo(SceneType.MainMenu);
        PassTransitionHold();
    }

    /// <summary>
    /// Looked up on each use, so a test that leaves the main menu and comes back does not keep an
    /// earlier result.
    /// </summary>
    private UIManager Menu => _world.Ui(UiWorld.MainMenu);

    public void Dispose()
    {
        // The captured output is checked while the capture is still open, so a fault logged
        // anywhere in a test fails it even when its own assertions passed.
        UiWorld.AssertNoFaults(_console);
        _console.Dispose();
        _world.Dispose();
    }

    [Fact]
    public void A_queued_popup_opens_at_the_next_frame_not_from_the_signal()
    {
        _world.Queue(EventStartPopup, PopupQueueService.PopupQueuePriorityConstants.EVENT_START, payload: "event-7");
        Assert.Equal(Lobby, Menu.ActiveScreen);

        _world.Engine.RunFrames(1);

        Assert.Equal(EventStartPopup, Menu.ActiveScreen);
        Assert.Equal("event-7", ((ProbeView)Menu.ActiveView!).Payloads[0]);
        Assert.Equal(EventStartPopup, _world.Popups.ActivePopupScreen);
    }

    [Fact]
    public void Popups_of_one_second_open_by_priority_one_at_a_time()
    {
        _world.Queue(DailyLoginBonus, PopupQueueService.PopupQueuePriorityConstants.DAILY_LOGIN_BONUS);
        _world.Queue(EventStartPopup, PopupQueueService.PopupQueuePriorityConstants.EVENT_START);

        // The event popup was queued second but has the earlier key. Three frames run to show that
        // the daily bonus keeps waiting while another popup is open.
        _world.Engine.RunFrames(3);
        Assert.Equal(EventStartPopup, Menu.ActiveScreen);

        ((ProbeView)Menu.ActiveView!).CloseButton();
        // Closing uncovers the lobby at once; the next popup is released by a frame, not by the
        // close itself.
        Assert.Equal(Lobby, Menu.ActiveScreen);
        _world.Engine.RunFrames(1);
        Assert.Equal(DailyLoginBonus, Menu.ActiveScreen);
    }

    // Priority of the first, seconds until the second is queued, priority of the second, which opens first.
    [Theory]
    [InlineData(3, 5, 0, EndOfContent)]
    [InlineData(3, 2, 0, DailyLoginBonus)]
    [InlineData(4, 0, 1, DailyLoginBonus)]
    [InlineData(0, 0, 4, EndOfContent)]
    [InlineData(long.MaxValue, 0, 9, DailyLoginBonus)]
    [InlineData(long.MaxValue - 100, 60, 9, DailyLoginBonus)]
    [InlineData(long.MinValue, 0, 0, EndOfContent)]
    public void A_priority_is_a_head_start_in_seconds_over_later_popups(long firstPriority, int secondsLater, long secondPriority, ScreenEnum opensFirst)
    {
        // The lower sum of queue time and priority opens first. With 3, 5, 0 the keys are 3 and 5,
        // so the first popup wins; with 3, 2, 0 they are 3 and 2, so the second does. The rows
        // near long.MaxValue require a sum too large for a long to stay last instead of wrapping
        // round to a negative key and jumping ahead.
        _world.Queue(EndOfContent, firstPriority);
        // Only the clock moves here. No frame runs between the two calls, so the first popup
        // cannot open before the second is in the queue.
        _world.Clock.Now = _world.Clock.Now.AddSeconds(secondsLater);
        _world.Queue(DailyLoginBonus, secondPriority);

        _world.Engine.RunFrames(1);

        Assert.Equal(opensFirst, Menu.ActiveScreen);
    }

    [Fact]
    public void Equal_keys_both_open_one_after_the_other()
    {
        // Both keys come out the same: 0 + 3 for the first popup and 3 + 0 for the second. A queue
        // that kept one entry per key would lose one of them.
        _world.Queue(EndOfContent, 3);
        _world.Clock.Now = _world.Clock.Now.AddSeconds(3);
        _world.Queue(DailyLoginBonus, 0);

        var opened = new List<ScreenEnum>();
        for (var i = 0; i < 2; i++)
        {
            _world.Engine.RunFrames(1);
            opened.Add(Menu.ActiveScreen);
            ((ProbeView)Menu.ActiveView!).CloseButton();
        }

        // The opened screens are sorted before comparing, so either opening order passes; what
        // counts is that both appeared.
        Assert.Equal([DailyLoginBonus, EndOfContent], opened.Order());
    }

    [Fact]
    public void A_refused_scene_request_does_not_hold_the_queue_for_good()
    {
        _world.Queue(EndOfContent, 3);

        // No scene loads for this request, so no load can end a transition begun by it. The queue
        // must not be left waiting for one.
        _world.Bus.Fire(new RequestLoadSceneSignal(SceneType.None));
        _world.Engine.RunFrames(2);

        Assert.False(_world.Popups.IsSceneTransitioning);
        Assert.Equal(EndOfContent, Menu.ActiveScreen);
    }

    [Fact]
    public void The_same_popup_queued_twice_is_shown_twice()
    {
        _world.Queue(EndOfContent, 3);
        _world.Queue(EndOfContent, 3);

        _world.Engine.RunFrames(1);
        ((ProbeView)Menu.ActiveView!).CloseButton();
        _world.Engine.RunFrames(1);

        Assert.Equal(EndOfContent, Menu.ActiveScreen);
        // A popup leaves the count when it opens, so the second one, now on screen, is no longer
        // counted as waiting.
        Assert.Equal(0, _world.Popups.CountFor(SceneType.MainMenu));
    }

    [Fact]
    public void Nothing_opens_during_a_tutorial_or_a_ui_lock_and_the_frame_after_either_ends_may_release()
    {
        _world.Queue(EndOfContent, 3);
        _world.Tutorial.Active = true;
        _world.Engine.RunFrames(3);
        Assert.Equal(Lobby, Menu.ActiveScreen);

        // The lock is set before any frame runs without the tutorial, so there is no gap in which
        // the popup could slip out.
        _world.Tutorial.Active = false;
        _world.Bus.Fire(new UiRequestLockInputSignal(true));
        _world.Engine.RunFrames(3);
        Assert.Equal(Lobby, Menu.ActiveScreen);

        _world.Bus.Fire(new UiRequestLockInputSignal(false));
        _world.Engine.RunFrames(1);
        Assert.Equal(EndOfContent, Menu.ActiveScreen);
    }

    [Fact]
    public void A_popup_waits_while_its_layer_shows_content()
    {
        // Settings is opened by navigation and not by the queue, so this covers content the queue
        // did not put there itself.
        _world.Navigate(Settings);
        _world.Queue(EndOfContent, 3);
        _world.Engine.RunFrames(3);
        Assert.Equal(Settings, Menu.ActiveScreen);

        // A panel-layer popup also waits on the popup layer's settings screen.
        _world.Queue(EventEndPopup, 0, layer: ScreenLayer.Panel);
        _world.Engine.RunFrames(1);
        Assert.Equal(2, _world.Popups.CountFor(SceneType.MainMenu));

        // Going back closes the settings screen and frees both waiting popups. The event popup has
        // priority 0 against 3 and was queued only a few frames later, so its key is the lower
        // one.
        _world.Bus.Fire(new NavigationBackSignal(null));
        _world.Engine.RunFrames(1);
        Assert.Equal(EventEndPopup, Menu.ActiveScreen);
    }

    [Fact]
    public void A_close_of_another_screen_leaves_the_active_popup_in_place()
    {
        _world.Queue(EndOfContent, 3);
        _world.Engine.RunFrames(1);

        // The signal names a screen that is not the active popup. Acting on it would clear the
        // active entry while its popup is still showing.
        _world.Bus.Fire(new QueueRemovePopupSignal(DailyLoginBonus));

        Assert.Equal(EndOfContent, _world.Popups.ActivePopupScreen);
    }

    [Fact]
    public void A_popup_for_another_scene_waits_for_that_scene_and_half_a_second_after_it_loaded()
    {
        _world.SwitchTo(SceneType.Gameplay);
        // The hold of the gameplay scene is passed first, so in the ten frames below only the
        // wrong scene can be keeping the popup back.
        PassTransitionHold();
        _world.Queue(EndOfContent, 3);
        _world.Engine.RunFrames(10);
        Assert.Equal(1, _world.Popups.CountFor(SceneType.MainMenu));

        _world.SwitchTo(SceneType.MainMenu);
        // At 0.4 seconds the hold is still on; the 0.2 added further down makes 0.6, which is past
        // the half second.
        _world.Engine.RunSeconds(0.4);
        Assert.Equal(Lobby, Menu.ActiveScreen);
        Assert.True(_world.Popups.IsSceneTransitioning);

        _world.Engine.RunSeconds(0.2);
        Assert.Equal(EndOfContent, Menu.ActiveScreen);
    }

    [Fact]
    public void A_refused_popup_is_dropped_with_a_line_and_the_next_one_is_released()
    {
        // Priority 0 puts the popup that will be refused ahead of the other. The refusal uses up
        // its frame and leaves no active popup, so the next one opens a frame later.
        _world.Queue(LiveOpsEvent, 0);
        _world.Queue(EndOfContent, 3);

        _world.Engine.RunFrames(1);
        Assert.Equal(Lobby, Menu.ActiveScreen);
        Assert.Equal(ScreenEnum.None, _world.Popups.ActivePopupScreen);
        Assert.Single(_console.Containing("[Popup Queue Service] Dropped popup LiveOpsEvent"));

        _world.Engine.RunFrames(1);
        Assert.Equal(EndOfContent, Menu.ActiveScreen);
    }

    [Fact]
    public void A_popup_whose_scene_went_away_before_it_closed_does_not_hold_the_queue()
    {
        _world.Queue(EndOfContent, 3);
        _world.Engine.RunFrames(1);
        Assert.Equal(EndOfContent, _world.Popups.ActivePopupScreen);

        // The scene is left while its popup is open, so no close ever reaches the queue. The stale
        // active entry has to be dropped, or the daily bonus would wait behind it after the
        // return.
        _world.SwitchTo(SceneType.Gameplay);
        _world.Queue(DailyLoginBonus, 4);
        _world.SwitchTo(SceneType.MainMenu);
        PassTransitionHold();

        Assert.Single(_console.Containing("[Popup Queue Service] Dropped popup EndOfContent"));
        Assert.Equal(DailyLoginBonus, Menu.ActiveScreen);
    }

    /// <summary>
    /// The extra 0.05 seconds carries the run past the end of the hold, so a test does not depend
    /// on the frame that falls right on the limit.
    /// </summary>
    private void PassTransitionHold() => _world.Engine.RunSeconds(PopupQueueService.SCENE_TRANSITION_DELAY + 0.05);
}
