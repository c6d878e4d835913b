using Corvane.Core.Threading;
using Corvane.Core.Util;

namespace Corvane.Core.Tests.Jobs;

[Collection(KitLoggingCollection.Name)]
public sealed class PeriodicJobSchedulerTests : IDisposable
{
    private static readonly DateTime Start = new(2025, 1, 1, 12, 0, 0, DateTimeKind.Utc);

    private readonly ManualHeartBeat heartBeat = new();
    private readonly PeriodicJobScheduler scheduler;
    private readonly List<double> updates = [];

    public PeriodicJobSchedulerTests()
    {
        TimeUtil.OverrideDateTimeUtc = Start;
        scheduler = new PeriodicJobScheduler(heartBeat, new PeriodicJobSchedulerSettings.Builder().Build()!);
        scheduler.OnUpdate += (sender, _) =>
        {
            Assert.Same(scheduler, sender);
            updates.Add(Elapsed);
        };
    }

    private static double Elapsed => (TimeUtil.CurrentDateTime() - Start).TotalSeconds;

    public void Dispose()
    {
        scheduler.Dispose();
        TimeUtil.OverrideDateTimeUtc = null;
    }

    [Theory]
    [InlineData(null, new[] { 0.0, 60, 127, 190 })]
    [InlineData(10.0, new[] { 10.0, 70, 130, 190 })]
    public void UpdatesComeOnTheFirstBeatAtLeastAnIntervalApart(double? initialDelay, double[] expected)
    {
        Assert.True(scheduler.Start(initialDelay is { } d ? TimeSpan.FromSeconds(d) : null));

        // Beats every 5 seconds, except for a gap from 115 to 127 seconds.
        var beats = Enumerable.Range(0, 24).Select(i => i * 5.0).Append(127).Concat(Enumerable.Range(26, 13).Select(i => i * 5.0));
        foreach (var t in beats)
        {
            TimeUtil.OverrideDateTimeUtc = Start.AddSeconds(t);
            heartBeat.Pump();
        }

        Assert.Equal(expected, updates);
        Assert.Equal(PeriodicJobSchedulerState.Running, scheduler.State);
    }

    [Fact]
    public void StartAndStopTakeTurns()
    {
        Assert.False(scheduler.Stop());
        Assert.True(scheduler.Start());
        Assert.False(scheduler.Start(TimeSpan.FromHours(1)));

        heartBeat.Pump();
        Assert.True(scheduler.Stop());
        Assert.Equal(PeriodicJobSchedulerState.Stopped, scheduler.State);
        TimeUtil.OverrideDateTimeUtc = Start.AddMinutes(5);
        heartBeat.Pump();
        Assert.Single(updates);

        Assert.True(scheduler.Start());
        heartBeat.Pump();
        Assert.Equal([0.0, 300], updates);
    }

    [Fact]
    public void ABadIntervalIsRefusedAndAGoodOneTakesEffectAtOnce()
    {
        using var scope = KitLogScope.With("/enable/error/.*/console");
        scheduler.Start();
        heartBeat.Pump();

        scheduler.Interval = TimeSpan.Zero;
        Assert.Equal(TimeSpan.FromSeconds(60), scheduler.Interval);
        Assert.EndsWith(" value > TimeSpan.Zero", Assert.Single(scope.Console.Messages).Message, StringComparison.Ordinal);

        scheduler.Interval = TimeSpan.FromSeconds(20);
        TimeUtil.OverrideDateTimeUtc = Start.AddSeconds(20);
        heartBeat.Pump();
        Assert.Equal([0.0, 20], updates);
    }

    [Fact]
    public void SettingsAreBuiltOnlyWithAPositiveInterval()
    {
        using var scope = KitLogScope.With("/enable/error/.*/console");
        var defaults = new PeriodicJobSchedulerSettings.Builder().Build()!;
        var copied = new PeriodicJobSchedulerSettings.Builder(defaults) { Interval = TimeSpan.FromSeconds(5) }.Build()!;

        Assert.Equal(TimeSpan.FromSeconds(60), defaults.Interval);
        Assert.Equal(TimeSpan.FromSeconds(5), copied.Interval);
        Assert.Null(new PeriodicJobSchedulerSettings.Builder { Interval = TimeSpan.Zero }.Build());
        Assert.EndsWith(" Interval > TimeSpan.Zero", Assert.Single(scope.Console.Messages).Message, StringComparison.Ordinal);
    }

    [Fact]
    public void AThrowingHandlerIsLoggedAndLaterUpdatesStillCome()
    {
        using var scope = KitLogScope.With("/enable/error/.*/console");
        var failures = 0;
        scheduler.OnUpdate += (_, _) => throw new InvalidOperationException("handler " + ++failures);
        scheduler.Start();

        heartBeat.Pump();
        TimeUtil.OverrideDateTimeUtc = Start.AddSeconds(60);
        heartBeat.Pump();

        Assert.Equal([0.0, 60], updates);
        Assert.Equal(["RaiseOnUpdate() failed", "RaiseOnUpdate() failed"], scope.Console.Messages.Select(m => m.Message));
        Assert.All(scope.Console.Messages, m => Assert.IsType<InvalidOperationException>(m.Exception));
    }

    [Fact]
    public void ABeatFromInsideAHandlerRaisesNothingMore()
    {
        scheduler.OnUpdate += (_, _) =>
        {
            TimeUtil.OverrideDateTimeUtc = Start.AddHours(1);
            heartBeat.Pump();
        };
        scheduler.Start();

        heartBeat.Pump();

        Assert.Single(updates);
    }

    [Fact]
    public void ADisposedSchedulerIsStoppedAndRefusesToStart()
    {
        using var scope = KitLogScope.With("/enable/error/.*/console");
        scheduler.Start();

        scheduler.Dispose();
        heartBeat.Pump();

        Assert.Empty(updates);
        Assert.Equal(PeriodicJobSchedulerState.Stopped, scheduler.State);
        Assert.Equal(TimeSpan.Zero, scheduler.Interval);
        Assert.False(scheduler.Start());
        Assert.All(scope.Console.Messages, m => Assert.EndsWith(" disposed", m.Message, StringComparison.Ordinal));
    }

    [Fact]
    public void ASchedulerWithoutAHeartBeatCannotStart()
    {
        using var scope = KitLogScope.With("/enable/error/.*/console");
        using var orphan = new PeriodicJobScheduler(null!, new PeriodicJobSchedulerSettings.Builder().Build()!);

        Assert.False(orphan.Start());
        Assert.Contains(scope.Console.Messages, m => m.Message.EndsWith(" heartBeat", StringComparison.Ordinal));
    }
}
