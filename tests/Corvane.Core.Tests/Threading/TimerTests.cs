/*
 * Runs a pool-style timer and a mock timer through the same scripts, so that code tested with the
 * mock can expect the same firings from the real one. A script is a list of text steps that the
 * theory turns into timer calls or into movement of a manual clock or mock factory, and the firing
 * count is compared at the end. The remaining tests cover what the scripts leave out: a throwing
 * action, use after disposal, and a mock advanced after it has fired. Logged errors are captured
 * by a scope, so a run that should be quiet can assert an empty log.
 */
using Corvane.Core.CLogger;
using Corvane.Core.Threading;

namespace Corvane.Core.Tests.Threading;

[Collection(KitLoggingCollection.Name)]
public sealed class TimerTests
{
    private const string DispatcherCategory = "Corvane.Core.Threading.SingleThreadDispatcher";

    public enum Kind
    {
        Threaded,
        Mock,
    }

    // Steps: "+s" advances s seconds, "restart s" restarts with s seconds, "cancel" cancels.
    // No step lands exactly on a delay: the mock fires past its delay, the pool timer at it.
    public static TheoryData<Kind, double, string[], int> Scripts()
    {
        var data = new TheoryData<Kind, double, string[], int>();
        foreach (var kind in Enum.GetValues<Kind>())
        {
            data.Add(kind, 1.0, ["+0.9"], 0);
            data.Add(kind, 1.0, ["+0.9", "+0.2"], 1);
            data.Add(kind, 1.0, ["+1.5", "+5"], 1);
            data.Add(kind, 1.0, ["+0.5", "cancel", "+5"], 0);
            // A restart counts from the moment it is made: restarted at 0.5 with 2 seconds, the
            // timer is due at 2.5, so reaching 2.4 gives no firing and reaching 2.6 in the next
            // script gives one.
            data.Add(kind, 1.0, ["+0.5", "restart 2", "+1.9"], 0);
            data.Add(kind, 1.0, ["+0.5", "restart 2", "+2.1"], 1);
            data.Add(kind, 1.0, ["+1.5", "restart 1", "+1.5"], 2);
            // Cancelling is not final, since a cancelled timer can be started again.
            data.Add(kind, 1.0, ["cancel", "restart 0.5", "+0.6"], 1);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Scripts))]
    public void A_one_shot_timer_fires_once_per_start(Kind kind, double delay, string[] steps, int expectedFirings)
    {
        using var scope = KitLogScope.With("/enable/error/.*/console");
        var fired = 0;
        var clock = new ManualTimeProvider();
        var mocks = new MockTimerFactory();
        // Holding both kinds as TimerBase lets one loop drive them; only the way time advances
        // differs.
        TimerBase timer = kind == Kind.Threaded
            ? new ThreadedTimer(TimeSpan.FromSeconds(delay), () => fired++, clock)
            : (MockTimer)mocks.CreateTimerBase(TimeSpan.FromSeconds(delay), () => fired++);

        foreach (var step in steps)
        {
            if (step == "cancel")
            {
                timer.Cancel();
            }
            else if (step.StartsWith("restart ", StringComparison.Ordinal))
            {
                // The slice drops the eight characters of "restart ", so "restart 0.5" leaves
                // "0.5".
                timer.RestartWithTime(TimeSpan.FromSeconds(double.Parse(step[8..], System.Globalization.CultureInfo.InvariantCulture)));
            }
            else
            {
                var seconds = TimeSpan.FromSeconds(double.Parse(step[1..], System.Globalization.CultureInfo.InvariantCulture));
                if (kind == Kind.Threaded)
                {
                    clock.Advance(seconds);
                }
                else
                {
                    mocks.Advance(seconds);
                }
            }
        }

        Assert.Equal(expectedFirings, fired);
        Assert.Empty(scope.Console.Messages);
    }

    [Fact]
    public void A_failing_timer_action_is_logged_not_thrown()
    {
        using var scope = KitLogScope.With("/enable/error/.*/console");
        var clock = new ManualTimeProvider();
        var failure = new InvalidOperationException("boom");
        using var timer = new ThreadedTimer(TimeSpan.FromSeconds(1), () => throw failure, clock);

        clock.AdvanceSeconds(2);

        // The error is logged under the dispatcher's category, not the timer's. An exception
        // escaping the action would already have failed the test at the clock advance.
        Assert.Equal(new Written(LogLevel.Error, DispatcherCategory, "Exception thrown during execution", failure), Assert.Single(scope.Console.Messages));
    }

    [Fact]
    public void A_disposed_timer_neither_fires_nor_restarts()
    {
        using var scope = KitLogScope.With("/enable/error/.*/console");
        var clock = new ManualTimeProvider();
        var fired = 0;
        var timer = new ThreadedTimer(TimeSpan.FromSeconds(1), () => fired++, clock);

        timer.Dispose();
        timer.RestartWithTime(0.5f);
        timer.Cancel();
        // Five seconds passes both the original delay and the attempted restart, so either one
        // still pending would show up as a firing.
        clock.AdvanceSeconds(5);

        Assert.Equal(0, fired);
        // Two messages are expected because the restart and the cancel are each refused and
        // logged, without throwing.
        Assert.Equal(
            ["Precondition Failed! Statement is not false. disposed", "Precondition Failed! Statement is not false. disposed"],
            scope.Console.Messages.Select(m => m.Message));
    }

    [Fact]
    public void A_mock_timer_refuses_to_advance_once_fired()
    {
        using var scope = KitLogScope.With("/enable/error/.*/console");
        var fired = 0;
        var timer = new MockTimer(TimeSpan.FromSeconds(1), () => fired++);

        timer.FakeUpdateDelay(TimeSpan.FromSeconds(2));
        // The first advance passes the 1 second delay and fires; this second one is refused with a
        // logged precondition and must not fire again.
        timer.FakeUpdateDelay(TimeSpan.FromSeconds(2));

        Assert.Equal(1, fired);
        Assert.EndsWith("timerStopped", Assert.Single(scope.Console.Messages).Message, StringComparison.Ordinal);
    }
}
