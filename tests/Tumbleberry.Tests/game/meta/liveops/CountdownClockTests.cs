/*
 * Checks that countdown ticks fired on a signal bus reach the progression clock's three values
 * and, through its view, three text labels. A tick carries an id, and the clock must ignore ticks
 * whose id is not its own. The model is initialised before the first tick and stops following
 * after Dispose.
 */
using Game.Meta.Models;
using Tarnwell.UIService.Signals;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Signals;
using Tumbleberry.Platform.Ui;

namespace Tumbleberry.Tests.LiveOps;

public sealed class CountdownClockTests
{
    /// <summary>
    /// One day, 2:03:04 shows 2, 3, 4: the hours are the component within the day, not 26 in total,
    /// and nothing is padded with zeros. A negative time puts the sign on each part, and an id that
    /// differs only in case is ignored.
    /// </summary>
    public static TheoryData<TimeSpan, string, string, string, string> Ticks => new()
    {
        { new TimeSpan(1, 2, 3, 4), ProgressionEventModelCounter.Id, "2", "3", "4" },
        { new TimeSpan(0, 0, 9, 5), ProgressionEventModelCounter.Id, "0", "9", "5" },
        { -new TimeSpan(1, 2, 3, 4), ProgressionEventModelCounter.Id, "-2", "-3", "-4" },
        { new TimeSpan(1, 2, 3, 4), "other_event", "", "", "" },
        { new TimeSpan(1, 2, 3, 4), "Progression_Event", "", "", "" },
    };

    [Theory]
    [MemberData(nameof(Ticks))]
    public void The_progression_clock_shows_hours_minutes_and_seconds_of_its_own_countdown_in_its_labels(
        TimeSpan timeLeft, string id, string hours, string minutes, string seconds)
    {
        using var signals = new SignalBus();
        signals.Declare<TimerCountdownSignal>();
        // Using declarations end in reverse order, so the clock is disposed before the bus it
        // listens to.
        using var clock = new ProgressionEventModelCounter(signals);
        clock.Initialize();
        using var engine = new GameEngine();
        using var context = engine.EnterContext();
        var view = ClockView(engine, clock, signals);
        Assert.Equal(["", "", ""], Labels(view));

        signals.Fire(new TimerCountdownSignal(timeLeft, id));

        Assert.Equal([hours, minutes, seconds], new[] { clock.Hours.Value, clock.Minutes.Value, clock.Seconds.Value });
        Assert.Equal([hours, minutes, seconds], Labels(view));
    }

    [Fact]
    public void A_disposed_clock_no_longer_follows_the_ticks()
    {
        using var signals = new SignalBus();
        // After the clock is disposed, the second Fire finds no subscriber, which this declaration
        // permits.
        signals.Declare<TimerCountdownSignal>().AllowNoSubscribers();
        var clock = new ProgressionEventModelCounter(signals);
        clock.Initialize();
        signals.Fire(new TimerCountdownSignal(TimeSpan.FromMinutes(5), ProgressionEventModelCounter.Id));

        clock.Dispose();
        signals.Fire(new TimerCountdownSignal(TimeSpan.FromMinutes(7), ProgressionEventModelCounter.Id));

        // The value would read 7 if the disposed clock still received ticks.
        Assert.Equal("5", clock.Minutes.Value);
    }

    private static TimerCountdownClockView ClockView(GameEngine engine, TimerCountdownClockModel clock, SignalBus signals)
    {
        var root = engine.CreateObject("clock");
        var view = root.AddComponent<TimerCountdownClockView>();
        view.HoursLabel.ReferencedComponent = root.CreateChild("hours").AddComponent<TextLabel>();
        view.MinutesLabel.ReferencedComponent = root.CreateChild("minutes").AddComponent<TextLabel>();
        view.SecondsLabel.ReferencedComponent = root.CreateChild("seconds").AddComponent<TextLabel>();
        // The labels are assigned first, so the view has its targets by the time it is given the
        // model.
        view.Construct(clock, signals);
        return view;
    }

    private static string[] Labels(TimerCountdownClockView view) =>
        [view.HoursLabel.ReferencedComponent!.Text, view.MinutesLabel.ReferencedComponent!.Text, view.SecondsLabel.ReferencedComponent!.Text];
}
