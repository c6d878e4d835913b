/*
 * Drives a periodic scheduler from a hand-pumped heart beat under an overridden clock, so the
 * tests need not wait for real intervals. A test sets TimeUtil.OverrideDateTimeUtc and then calls
 * Pump; the handler attached in the constructor reads that clock during the beat and appends the
 * seconds since Start to _updates. The clock must therefore be moved before the beat that should
 * see it. The override is static and outlives the test instance, so Dispose clears it. Tests that
 * inspect errors open a KitLogScope before the call that logs.
 */
using Corvane.Core.Threading;
using Corvane.Core.Util;

namespace Corvane.Core.Tests.Jobs;

/// <summary>
/// xUnit runs the classes of one collection one after another, which keeps those that share the
/// static clock and the captured log output from overlapping.
/// </summary>
[Collection(KitLoggingCollection.Name)]
public sealed class PeriodicJobSchedulerTests : IDisposable
{
    private static readonly DateTime Start = new(2025, 1, 1, 12, 0, 0, DateTimeKind.Utc);

    private readonly ManualHeartBeat _heartBeat = new();
    private readonly PeriodicJobScheduler _scheduler;
    private readonly List<double> _updates = [];

    public PeriodicJobSchedulerTests()
    {
        TimeUtil.OverrideDateTimeUtc = Start;
        _scheduler = new PeriodicJobScheduler(_heartBeat, new PeriodicJobSchedulerSettings.Builder().Build()!);
        // Attached before any handler a test adds, so the time is noted before a later handler
        // throws or moves the clock.
        _scheduler.OnUpdate += (sender, _) =>
        {
            // The scheduler catches what a handler throws, so a wrong sender would show up as a
            // missing entry in _updates.
            Assert.Same(_scheduler, sender);
            _updates.Add(Elapsed);
        };
    }

    private static double Elapsed => (TimeUtil.CurrentDateTime() - Start).TotalSeconds;

    public void Dispose()
    {
        _scheduler.Dispose();
        TimeUtil.OverrideDateTimeUtc = null;
    }

    /// <summary>
    /// The interval counts from the last update, not from a fixed grid. With no delay, the update
    /// due at 120 falls in the gap and comes at 127; the next is then due at 187 and comes on the
    /// beat at 190, not at 180. With a delay of 10, the beat at 127 is still too early for the
    /// update due at 130.
    /// </summary>
    [Theory]
    [InlineData(null, new[] { 0.0, 60, 127, 190 })]
    [InlineData(10.0, new[] { 10.0, 70, 130, 190 })]
    public void Updates_come_on_the_first_beat_at_least_an_interval_apart(double? initialDelay, double[] expected)
    {
        Assert.True(_scheduler.Start(initialDelay is { } d ? TimeSpan.FromSeconds(d) : null));

        // Beats every 5 seconds, except for a gap from 115 to 127 seconds.
        var beats = Enumerable.Range(0, 24).Select(i => i * 5.0).Append(127).Concat(Enumerable.Range(26, 13).Select(i => i * 5.0));
        foreach (var t in beats)
        {
            TimeUtil.OverrideDateTimeUtc = Start.AddSeconds(t);
            _heartBeat.Pump();
        }

        Assert.Equal(expected, _updates);
        Assert.Equal(PeriodicJobSchedulerState.Running, _scheduler.State);
    }

    [Fact]
    public void Start_and_stop_take_turns()
    {
        Assert.False(_scheduler.Stop());
        Assert.True(_scheduler.Start());
        // The refused call must not apply its one-hour delay either: the next beat still raises an
        // update at 0.
        Assert.False(_scheduler.Start(TimeSpan.FromHours(1)));

        _heartBeat.Pump();
        Assert.True(_scheduler.Stop());
        Assert.Equal(PeriodicJobSchedulerState.Stopped, _scheduler.State);
        // Five minutes is well past the interval, so only the stopped state keeps this beat
        // silent.
        TimeUtil.OverrideDateTimeUtc = Start.AddMinutes(5);
        _heartBeat.Pump();
        Assert.Single(_updates);

        // A new start drops the old schedule, so its first beat updates at once, at 300 seconds.
        Assert.True(_scheduler.Start());
        _heartBeat.Pump();
        Assert.Equal([0.0, 300], _updates);
    }

    [Fact]
    public void A_bad_interval_is_refused_and_a_good_one_takes_effect_at_once()
    {
        using var scope = KitLogScope.With("/enable/error/.*/console");
        _scheduler.Start();
        _heartBeat.Pump();

        // The setter logs and keeps the old value instead of throwing.
        _scheduler.Interval = TimeSpan.Zero;
        Assert.Equal(TimeSpan.FromSeconds(60), _scheduler.Interval);
        Assert.EndsWith(" value > TimeSpan.Zero", Assert.Single(scope.Console.Messages).Message, StringComparison.Ordinal);

        // The new interval is measured from the update at 0, so the beat at 20 is due; under the
        // old 60 seconds it would raise nothing.
        _scheduler.Interval = TimeSpan.FromSeconds(20);
        TimeUtil.OverrideDateTimeUtc = Start.AddSeconds(20);
        _heartBeat.Pump();
        Assert.Equal([0.0, 20], _updates);
    }

    [Fact]
    public void Settings_are_built_only_with_a_positive_interval()
    {
        using var scope = KitLogScope.With("/enable/error/.*/console");
        var defaults = new PeriodicJobSchedulerSettings.Builder().Build()!;
        var copied = new PeriodicJobSchedulerSettings.Builder(defaults) { Interval = TimeSpan.FromSeconds(5) }.Build()!;

        Assert.Equal(TimeSpan.FromSeconds(60), defaults.Interval);
        Assert.Equal(TimeSpan.FromSeconds(5), copied.Interval);
        // Build reports a bad interval by returning null and logging, which is why the valid
        // builds here carry a null-forgiving mark.
        Assert.Null(new PeriodicJobSchedulerSettings.Builder { Interval = TimeSpan.Zero }.Build());
        Assert.EndsWith(" Interval > TimeSpan.Zero", Assert.Single(scope.Console.Messages).Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_throwing_handler_is_logged_and_later_updates_still_come()
    {
        using var scope = KitLogScope.With("/enable/error/.*/console");
        var failures = 0;
        _scheduler.OnUpdate += (_, _) => throw new InvalidOperationException("handler " + ++failures);
        _scheduler.Start();

        _heartBeat.Pump();
        TimeUtil.OverrideDateTimeUtc = Start.AddSeconds(60);
        _heartBeat.Pump();

        Assert.Equal([0.0, 60], _updates);
        Assert.Equal(["RaiseOnUpdate() failed", "RaiseOnUpdate() failed"], scope.Console.Messages.Select(m => m.Message));
        Assert.All(scope.Console.Messages, m => Assert.IsType<InvalidOperationException>(m.Exception));
    }

    [Fact]
    public void A_beat_from_inside_a_handler_raises_nothing_more()
    {
        // The clock jumps an hour, so by time alone the inner beat would be due; the single entry
        // in _updates shows that a beat is ignored while an update is being raised.
        _scheduler.OnUpdate += (_, _) =>
        {
            TimeUtil.OverrideDateTimeUtc = Start.AddHours(1);
            _heartBeat.Pump();
        };
        _scheduler.Start();

        _heartBeat.Pump();

        Assert.Single(_updates);
    }

    [Fact]
    public void A_disposed_scheduler_is_stopped_and_refuses_to_start()
    {
        using var scope = KitLogScope.With("/enable/error/.*/console");
        _scheduler.Start();

        // The test class disposes the scheduler again afterwards, so a second Dispose has to be
        // harmless.
        _scheduler.Dispose();
        _heartBeat.Pump();

        Assert.Empty(_updates);
        Assert.Equal(PeriodicJobSchedulerState.Stopped, _scheduler.State);
        Assert.Equal(TimeSpan.Zero, _scheduler.Interval);
        Assert.False(_scheduler.Start());
        Assert.All(scope.Console.Messages, m => Assert.EndsWith(" disposed", m.Message, StringComparison.Ordinal));
    }

    [Fact]
    public void A_scheduler_without_a_heart_beat_cannot_start()
    {
        using var scope = KitLogScope.With("/enable/error/.*/console");
        // The constructor accepts the null and logs it; the failure reaches the caller only as
        // false from Start.
        using var orphan = new PeriodicJobScheduler(null!, new PeriodicJobSchedulerSettings.Builder().Build()!);

        Assert.False(orphan.Start());
        Assert.Contains(scope.Console.Messages, m => m.Message.EndsWith(" heartBeat", StringComparison.Ordinal));
    }
}
