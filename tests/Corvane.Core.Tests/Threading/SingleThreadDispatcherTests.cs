/*
 * Tests the dispatcher that runs posted work one item at a time away from the caller's thread. The
 * tests post from their own thread, then call `WaitToFinish` or `Dispose` to let accepted work end
 * before they read what it recorded. Events hold an item in place where the queue limit is tested,
 * and a manual clock drives timers and heart beats. Refusals and failures are checked through both
 * the returned result and the captured log.
 */
using Corvane.Core.CLogger;
using Corvane.Core.Threading;

namespace Corvane.Core.Tests.Threading;

[Collection(KitLoggingCollection.Name)]
public sealed class SingleThreadDispatcherTests
{
    private const string Category = "Corvane.Core.Threading.SingleThreadDispatcher";
    /// <summary>
    /// Bounds the waits on events, so a dispatcher that never runs its work fails the test instead
    /// of hanging it.
    /// </summary>
    private static readonly TimeSpan Safety = TimeSpan.FromSeconds(30);

    [Fact]
    public void Posted_work_runs_in_order_one_item_at_a_time_off_the_callers_thread()
    {
        var dispatcher = new SingleThreadDispatcher();
        var order = new List<int>();
        var running = 0;
        var overlapped = false;
        var onCaller = false;
        var caller = Environment.CurrentManagedThreadId;

        for (var i = 0; i < 200; i++)
        {
            // A `for` variable is shared by all the lambdas, so each needs its own copy to record
            // its number.
            var n = i;
            Assert.True(dispatcher.Invoke(() =>
            {
                // The counter exceeds 1 only if a second item starts before the first has ended.
                overlapped |= Interlocked.Increment(ref running) > 1;
                onCaller |= Environment.CurrentManagedThreadId == caller;
                order.Add(n);
                // Lengthens each item a little, to give an overlap a chance to show.
                Thread.SpinWait(50);
                Interlocked.Decrement(ref running);
            }).IsSuccessful);
        }

        // Waits for all 200 items, so the plain list and flags can be read afterwards without a
        // lock.
        dispatcher.Dispose();

        Assert.Equal(Enumerable.Range(0, 200), order);
        Assert.False(overlapped);
        Assert.False(onCaller);
    }

    [Fact]
    public void Work_beyond_the_limit_is_refused_logged_and_reported_to_the_caller()
    {
        using var scope = KitLogScope.With("/enable/error/.*/console");
        var dispatcher = new SingleThreadDispatcher(2);
        using var started = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        var ran = new List<int>();

        dispatcher.Invoke(() =>
        {
            started.Set();
            // Keeps the first item running while the next two are posted.
            release.Wait(Safety);
            ran.Add(1);
        });
        // Without this wait the test could not be sure that the first item is running, and not
        // merely queued, when the limit is tried.
        Assert.True(started.Wait(Safety));
        var second = dispatcher.Invoke(() => ran.Add(2));
        // The running item counts towards the limit of 2: with the second one waiting, the third
        // is refused.
        var third = dispatcher.Invoke(() => ran.Add(3));
        release.Set();
        // Draining frees the places, so the fourth item is accepted again.
        dispatcher.WaitToFinish();
        var afterDrain = dispatcher.Invoke(() => ran.Add(4));
        dispatcher.Dispose();

        Assert.True(second.IsSuccessful);
        Assert.False(third.IsSuccessful);
        Assert.Equal(DispatchError.QueueFull, third.ErrorValue);
        Assert.True(afterDrain.IsSuccessful);
        Assert.Equal([1, 2, 4], ran);
        var logged = Assert.Single(scope.Console.Messages);
        Assert.Equal((LogLevel.Error, Category), (logged.Level, logged.Name));
        Assert.Equal("Work dropped: the dispatcher queue holds its limit of 2 items.", logged.Message);
        Assert.Equal(logged.Message, third.ErrorInfo!.Message);
    }

    [Fact]
    public void Work_posted_from_a_running_item_runs_at_once_on_that_thread()
    {
        // With a limit of 1 the outer item takes the only place. The inner post still succeeds
        // because it runs directly instead of being queued, which is also why "inner" comes first.
        var dispatcher = new SingleThreadDispatcher(1);
        var events = new List<string>();
        int? outerThread = null;
        int? innerThread = null;

        dispatcher.Invoke(() =>
        {
            outerThread = Environment.CurrentManagedThreadId;
            var inner = dispatcher.Invoke(() =>
            {
                innerThread = Environment.CurrentManagedThreadId;
                events.Add("inner");
            });
            events.Add(inner.IsSuccessful ? "outer end" : "inner refused");
        });
        dispatcher.Dispose();

        Assert.Equal(["inner", "outer end"], events);
        Assert.Equal(outerThread, innerThread);
    }

    [Fact]
    public void A_failing_item_is_logged_and_the_next_still_runs()
    {
        using var scope = KitLogScope.With("/enable/error/.*/console");
        var dispatcher = new SingleThreadDispatcher();
        var failure = new InvalidOperationException("item");
        var ran = false;

        dispatcher.Invoke(() => throw failure);
        dispatcher.Invoke(() => ran = true);
        // Waits for both items, so the flag and the log are final when they are checked.
        dispatcher.Dispose();

        Assert.True(ran);
        Assert.Equal(new Written(LogLevel.Error, Category, "Exception thrown during execution", failure), Assert.Single(scope.Console.Messages));
    }

    [Fact]
    public void Disposing_waits_for_accepted_work_then_refuses_everything()
    {
        using var scope = KitLogScope.With("/enable/error/.*/console");
        var dispatcher = new SingleThreadDispatcher();
        var done = 0;
        for (var i = 0; i < 20; i++)
        {
            dispatcher.Invoke(() =>
            {
                // Slows the items down, so that work is likely to be pending when disposal starts.
                Thread.Sleep(1);
                Interlocked.Increment(ref done);
            });
        }

        dispatcher.Dispose();
        Assert.Equal(20, Volatile.Read(ref done));
        Assert.True(dispatcher.IsDisposed);

        var refused = dispatcher.Invoke(() => done++);
        Assert.Equal(DispatchError.Disposed, refused.ErrorValue);
        // The refused timer and heart beat come back as null, while `Invoke` reports its refusal
        // in the result.
        Assert.Null(dispatcher.StartTimer(TimeSpan.Zero, () => done++));
        Assert.Null(dispatcher.GenerateHeartBeat());
        Assert.Equal(20, done);
        // One log entry for each of the three refused calls.
        Assert.Equal(3, scope.Console.Messages.Count(m => m.Message == "Precondition Failed! Statement is not false. disposed"));
    }

    [Fact]
    public void Timers_and_heart_beats_run_their_work_on_the_dispatcher()
    {
        var clock = new ManualTimeProvider();
        // Timer and heart beat share the manual clock, so one advance drives both.
        var dispatcher = new SingleThreadDispatcher(new ThreadedTimerFactory(clock), new TimerHeartBeatFactory(clock));
        var caller = Environment.CurrentManagedThreadId;
        var timerThreads = new List<int>();
        var beats = 0;

        dispatcher.StartTimer(TimeSpan.FromSeconds(1), () => timerThreads.Add(Environment.CurrentManagedThreadId));
        var heartBeat = dispatcher.GenerateHeartBeat()!;
        heartBeat.HeartBeat += () => Interlocked.Increment(ref beats);

        clock.AdvanceSeconds(0.95);
        // The clock fires on the test thread but the work is posted to the dispatcher, so it has
        // to drain before the counts are read.
        dispatcher.WaitToFinish();
        Assert.Empty(timerThreads);
        // Beats at 0, 0.1 and so on up to 0.9 seconds make 10; the timer, due at 1 second, has not
        // fired.
        Assert.Equal(10, Volatile.Read(ref beats));

        clock.AdvanceSeconds(0.1);
        dispatcher.Dispose();
        // The clock is now at 1.05 seconds, so the timer has fired once and the beat at 1.0 is the
        // eleventh. The differing thread id shows that the action did not run on the thread that
        // advanced the clock.
        Assert.NotEqual(caller, Assert.Single(timerThreads));
        Assert.Equal(11, Volatile.Read(ref beats));
    }
}
