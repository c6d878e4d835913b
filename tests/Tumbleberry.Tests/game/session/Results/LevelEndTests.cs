/*
 * Presses the buttons of the lost and won screens' view models directly, without a view, and
 * compares what they fire with an exact list. The lost screen picks its analytics names from the
 * model's ObjectiveFailState, while the requests and sounds are the same for every reason tested.
 */
using Game.Analytics;
using Game.Session;
using Game.Signals;
using Tarnwell.UIService;
using Tarnwell.UIService.Signals;

namespace Tumbleberry.Tests.GameSession.Results;

public sealed class LevelEndTests
{
    /// <summary>
    /// A level with no recorded reason still sends both analytics signals, with an empty name in
    /// place of a chosen one.
    /// </summary>
    [Theory]
    [InlineData(ObjectiveFailType.Moves, "oom_continue", "oom_retry")]
    [InlineData(ObjectiveFailType.Time, "oot_continue", "oot_retry")]
    [InlineData(ObjectiveFailType.Overflow, "overflow_continue", "overflow_retry")]
    [InlineData(ObjectiveFailType.None, "", "")]
    public void A_lost_level_reports_its_choice_by_the_reason_it_failed(ObjectiveFailType failState, string continueName, string retryName)
    {
        using var world = new ResultsWorld();
        world.Model.ObjectiveFailState = failState;
        var lost = new LevelLostViewModel(world.Bus, world.Model, world.Facts);

        lost.OnContinueButtonPressed();
        lost.OnRetryButtonPressed();

        Assert.Equal<object>(
        [
            new RequestExitGameplaySignal(),
            new OnButtonPressedSignal(ButtonType.ButtonClose),
            new UiInteractionAnalyticSignal(continueName, "levellost", true, string.Empty),
            new RequestRetryLevelSignal(),
            new OnButtonPressedSignal(ButtonType.ButtonClose),
            new UiInteractionAnalyticSignal(retryName, "levellost", true, string.Empty),
        ], world.Fired);
    }

    [Fact]
    public void Leaving_a_won_level_plays_the_play_sound()
    {
        using var world = new ResultsWorld();
        world.Model.StarsObtained = 2;
        world.Model.SoftCurrencyAwarded = 25;
        var complete = new LevelCompleteViewModel(world.Bus, world.Model);

        complete.OnContinueButtonPressed();

        // Both values are set on the model before the view model is built, so the test holds
        // whether they are read then or later.
        Assert.Equal((2, 25), (complete.StarCount, complete.SoftCurrencyAwarded));
        // The list is exact, so leaving a won level must not send a UI analytics signal, unlike
        // leaving a lost one.
        Assert.Equal<object>([new RequestExitGameplaySignal(), new OnButtonPressedSignal(ButtonType.ButtonPlay)], world.Fired);
    }
}
