/*
 * Tests heart beats, both timed and pumped by hand, without waiting for real time. A
 * `ManualTimeProvider` makes the timer fire, the dispatcher carries the beat, and the listeners
 * then count or record it. One test follows the rhythm through a queueing dispatcher; the other
 * runs both kinds of heart beat through the same check of failing listeners.
 */
using Corvane.Core.CLogger;
using Corvane.Core.Threading;

namespace Corvane.Core.Tests.Threading;

[Collection(KitLoggingCollection.Name)]
public sealed class HeartBeatTests
{
    [Fact]
    public void A_timed_heart_beat_beats_at_once_then_every_period_through_its_dispatcher()
    {
        var clock = new ManualTimeProvider();
        // With `invokeOnThisThread` off, a beat fired on the test thread is queued as well, which
        // lets the test tell firing from running.
        using var dispatcher = new ManualThreadDispatcher(invokeOnThisThread: false, heartBeatFactory: new TimerHeartBeatFactory(clock));
        var heartBeat = dispatcher.GenerateHeartBeat()!;
        var beats = 0;
        // The first beat is due at time zero but fires only when the clock is advanced, so this
        // listener is in time for it.
        heartBeat.HeartBeat += () => beats++;

        var counts = new List<int>();
        // Counts are taken before and after each drain. Time reaches 0, 0.05, 0.1, 0.2 and 0.45;
        // the last step passes both 0.3 and 0.4, so the count jumps from 3 to 5.
        foreach (var step in new[] { 0.0, 0.05, 0.05, 0.1, 0.25 })
        {
            clock.AdvanceSeconds(step);
            counts.Add(beats);
            dispatcher.ProcessQueue();
            counts.Add(beats);
        }

        // Firings wait in the dispatcher until it runs them; the period is a tenth of a second.
        Assert.Equal([0, 1, 1, 1, 1, 2, 2, 3, 3, 5], counts);
        ((IDisposable)heartBeat).Dispose();
        // Ten further periods pass after disposal without adding a beat.
        clock.AdvanceSeconds(1);
        dispatcher.ProcessQueue();
        Assert.Equal(5, beats);
    }

    /// <summary>
    /// Each row holds a way to make a heart beat, a way to make it beat once, and the log category
    /// expected. The timed row uses the same clock in both, so advancing it by 0.1 seconds fires
    /// exactly one period.
    /// </summary>
    public static TheoryData<Func<IHeartBeat>, Action<IHeartBeat>, string> Beats()
    {
        var clock = new ManualTimeProvider();
        var dispatcher = new ImmediateThreadDispatcher();
        return new()
        {
            { () => new ManualHeartBeat(), hb => ((ManualHeartBeat)hb).Pump(), "Corvane.Core.Threading.ManualHeartBeat" },
            {
                () =>
                {
                    // The beat at start finds no listener yet.
                    var timed = new TimerHeartBeat(dispatcher, TimeSpan.FromSeconds(0.1), clock);
                    clock.AdvanceSeconds(0);
                    return timed;
                },
                _ => clock.AdvanceSeconds(0.1),
                "Corvane.Core.Threading.TimerHeartBeat"
            },
        };
    }

    [Theory]
    [MemberData(nameof(Beats))]
    public void A_failing_listener_is_logged_and_the_others_still_hear_the_beat(Func<IHeartBeat> make, Action<IHeartBeat> beat, string category)
    {
        using var scope = KitLogScope.With("/enable/error/.*/console");
        // Made inside the test rather than in the data, so the timed beat's start is over before
        // the listeners below are added.
        var heartBeat = make();
        var heard = new List<string>();
        var failure = new InvalidOperationException("listener");
        Action failing = () => throw failure;
        Action second = () => heard.Add("second");
        // The failing listener is added first, so the second one hears the beat only if the
        // exception is caught per listener.
        heartBeat.HeartBeat += failing;
        heartBeat.HeartBeat += second;

        beat(heartBeat);
        // Once removed, the failing listener adds no second log entry, while the other has heard
        // both beats.
        heartBeat.HeartBeat -= failing;
        beat(heartBeat);

        Assert.Equal(["second", "second"], heard);
        Assert.Equal(
            new Written(LogLevel.Error, category, "Encountered exception in event handler: HeartBeat.", failure),
            Assert.Single(scope.Console.Messages));
    }
}
