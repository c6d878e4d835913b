/*
 * Follows a failed purchase reported while an out-of-moves offer is open in a level. The world
 * enters the level scene in the constructor, the test navigates by signals and runs frames, and
 * Dispose fails the test if navigation logged a fault.
 */
using Game.Signals;
using Game.Store;
using Tarnwell.Framework.Services.Store;
using Tarnwell.UIService.Enum;
using Tumbleberry.Platform.Di;
using Tumbleberry.Tests.Framework.Core;
using static Tarnwell.UIService.Enum.ScreenEnum;

namespace Tumbleberry.Tests.Ui.Navigation;

/// <summary>A purchase result that could not open when it came, in a level: it waits for the level's end and opens there once.</summary>
public sealed class WaitingResultTests : IDisposable
{
    private readonly ConsoleCapture _console = new();
    private readonly UiWorld _world = new(
        screens => screens[LevelLost] = (ScreenLayer.Popup, true),
        moreProject: c => c.Single<UiPurchaseFailedViewModel>().ExposeInterfacesAndSelf().AtStart());

    public WaitingResultTests() => _world.SwitchTo(SceneType.Gameplay);

    public void Dispose()
    {
        UiWorld.AssertNoFaults(_console);
        _console.Dispose();
        _world.Dispose();
    }

    [Theory]
    [InlineData(LevelComplete)]
    [InlineData(LevelLost)]
    public void A_result_refused_over_an_offer_waits_through_play_and_opens_once_over_the_levels_end_which_it_goes_back_to(ScreenEnum end)
    {
        var ui = _world.Ui(UiWorld.Gameplay);
        _world.Navigate(OutOfMoves);
        _world.Bus.Fire(new PurchaseFailedSignal(StorePurchaseFailureReason.GrantRefused, "SBX.7"));
        _world.Engine.RunFrames(3);
        Assert.Equal(OutOfMoves, ui.ActiveScreen);

        // Back in play, nothing breaks in.
        _world.Navigate(GameMode);
        _world.Engine.RunFrames(3);
        Assert.Equal(GameMode, ui.ActiveScreen);

        // Drops the approvals gathered so far, leaving the final check to cover the level's end
        // alone.
        _world.Approved.Clear();
        _world.Navigate(end);
        _world.Engine.RunFrames(3);
        Assert.Equal(PurchaseFailed, ui.ActiveScreen);

        ((ProbeView)ui.ActiveView!).CloseButton();
        _world.Engine.RunFrames(3);
        Assert.Equal(end, ui.ActiveScreen);
        // The end screen appears once although it was active twice: closing the result returns to
        // it without a new approval.
        Assert.Equal([end, PurchaseFailed], _world.Approved);
    }
}
