/*
 * Checks the shop's countdown component on an engine whose frames are stepped by hand, so game
 * time passes only when a test runs it. The constructor hangs three text labels on the component;
 * each test sets a span inside the engine's context, runs game time and compares the joined label
 * texts. xUnit builds a new instance for each case, so no countdown carries over.
 */
using Game.Shop;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Ui;

namespace Tumbleberry.Tests.GameScreens.Shop;

/// <summary>The offer countdown's labels: the value at once, then one tick a second of game time, days dropped, replaced by a later value.</summary>
public sealed class TimerCountdownTests : IDisposable
{
    private readonly GameEngine _engine = new(new EngineOptions { ManualFrameSeconds = 0.1 });
    private readonly TimerCountdownViewComponent _timer;

    public TimerCountdownTests()
    {
        var holder = _engine.CreateObject("countdown");
        _timer = holder.AddComponent<TimerCountdownViewComponent>();
        _timer.HoursLabel = holder.CreateChild("h").AddComponent<TextLabel>();
        _timer.MinutesLabel = holder.CreateChild("m").AddComponent<TextLabel>();
        _timer.SecondsLabel = holder.CreateChild("s").AddComponent<TextLabel>();
    }

    public void Dispose() => _engine.Dispose();

    private string Labels => _timer.HoursLabel!.Text + " " + _timer.MinutesLabel!.Text + " " + _timer.SecondsLabel!.Text;

    /// <summary>
    /// The first row drops the day and borrows across units: 1 day 2:05:00 shows 2h 5m 0s, then 2h
    /// 4m 59s. The negative span shows zeros from the start and stays there.
    /// </summary>
    public static TheoryData<TimeSpan, string, string> Spans => new()
    {
        { new TimeSpan(1, 2, 5, 0), "2h 5m 0s", "2h 4m 59s" },
        { TimeSpan.FromSeconds(1), "0h 0m 1s", "0h 0m 0s" },
        { TimeSpan.FromSeconds(-30), "0h 0m 0s", "0h 0m 0s" },
    };

    [Theory]
    [MemberData(nameof(Spans))]
    public void The_labels_show_the_span_at_once_then_a_second_less_each_tick(TimeSpan span, string first, string afterATick)
    {
        using (_engine.EnterContext())
        {
            _timer.SetTimeRemaining(span);
        }

        Assert.Equal(first, Labels);
        // 1.05 seconds reaches the first tick and stays well short of the second.
        _engine.RunSeconds(1.05);
        Assert.Equal(afterATick, Labels);
    }

    [Fact]
    public void A_span_at_or_below_zero_never_ticks_and_a_second_value_replaces_the_first_after_its_wait()
    {
        using (_engine.EnterContext())
        {
            _timer.SetTimeRemaining(TimeSpan.Zero);
        }

        var stopped = _timer.Countdown;
        Assert.True(stopped.IsCompleted);

        using (_engine.EnterContext())
        {
            _timer.SetTimeRemaining(TimeSpan.FromSeconds(10));
        }

        var replaced = _timer.Countdown;
        _engine.RunSeconds(0.45);
        using (_engine.EnterContext())
        {
            _timer.SetTimeRemaining(TimeSpan.FromMinutes(2));
        }

        // The first countdown's wait ends here; it stops without touching the labels.
        _engine.RunSeconds(0.75);
        // In total 1.2 seconds have passed since the first span was set, beyond its one-second
        // wait, but only 0.75 of the second's, so the labels still hold the full two minutes.
        Assert.True(replaced.IsCompleted);
        Assert.Equal("0h 2m 0s", Labels);
        _engine.RunSeconds(0.35);
        Assert.Equal("0h 1m 59s", Labels);
    }
}
